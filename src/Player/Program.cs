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
return PlayerHost.Run(options);
