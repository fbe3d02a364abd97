using Engine.App;
using Engine.Prefs;

// Usage: PrefsWriter <data folder> <key count> [generations]
// Each generation sets every key to a value derived from the generation number, saves, and only
// then reports "saved <generation>" on standard output. Without a generation limit it runs until killed.
if (args.Length < 2 || !int.TryParse(args[1], out int keyCount) || keyCount <= 0)
{
    Console.Error.WriteLine("usage: PrefsWriter <data folder> <key count> [generations]");
    return 2;
}
int limit = args.Length > 2 && int.TryParse(args[2], out int g) ? g : int.MaxValue;

Application.ConfigurePaths(persistent: args[0]);
int generation = Prefs.GetInt("generation", 0);
Console.Out.WriteLine($"loaded {generation}");
Console.Out.Flush();

for (int done = 0; done < limit; done++)
{
    generation++;
    for (int k = 0; k < keyCount; k++)
    {
        // Three kinds of value, so every kind has to come back whole.
        switch (k % 3)
        {
            case 0: Prefs.SetInt("key" + k, generation); break;
            case 1: Prefs.SetFloat("key" + k, generation + 0.5f); break;
            default: Prefs.SetString("key" + k, $"g{generation}-{k}-ข้อความ"); break;
        }
    }
    Prefs.SetInt("generation", generation);
    Prefs.Save();
    Console.Out.WriteLine($"saved {generation}");
    Console.Out.Flush();
}
return 0;
