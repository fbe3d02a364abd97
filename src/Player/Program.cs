using Player;

StartupTrace.BeginIfAsked();
var options = PlayerOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"player: {error}");
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(PlayerOptions.Usage);
    return 0;
}
// A folder that is a file or a log that cannot be written ends here with one line, not deep in the start-up.
if (!options.CheckPlaces(out error))
{
    Console.Error.WriteLine($"player: {error}");
    return 2;
}
return PlayerHost.Run(options);
