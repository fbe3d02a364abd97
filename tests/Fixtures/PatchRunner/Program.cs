using AppCore;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using ScriptApi;
using TestSupport;

// Usage: PatchRunner <content root> <packaged root> <temp folder> <package> <target version> <frame pause ms>
// Starts like a launch that finds a downloaded package: when the content root's "version.txt" already
// says the target version it reports "converged"; otherwise it applies the package one line per frame,
// reporting "line <n>" as each line begins, and "done" or "failed" at the end.
if (args.Length < 6 || !int.TryParse(args[5], out int pauseMs))
{
    Console.Error.WriteLine("usage: PatchRunner <content root> <packaged root> <temp> <package> <target version> <frame pause ms>");
    return 2;
}
string contentRoot = args[0], packagedRoot = args[1], temp = args[2], package = args[3], target = args[4];
Log.SetSinks(new ConsoleSink());
Log.MinimumLevel = LogLevel.Error;

var versionFile = Path.Combine(contentRoot, "version.txt");
if (File.Exists(versionFile) && File.ReadAllText(versionFile).Trim() == target)
{
    Console.Out.WriteLine("converged");
    return 0;
}

var clock = new ManualClock();
EngineRuntime.Reset(clock);
AndroidPlugins.Activity = new DesktopPluginsActivity(() => Engine.Zip.ZipLimits.Default);
var runner = PatchStepRunner.Create();
var application = new PatchApplication(runner) { ContentRoot = contentRoot, PackagedRoot = packagedRoot, TempRoot = temp };
runner.Listener = application;
runner.StartCoroutine(application.ApplyPackage(package));

int reported = 0;
while (!application.Completed && !application.Failed)
{
    clock.Advance(0.02f);
    FrameLoop.RunFrame(0.02f);
    while (reported < runner.Progress.Count)
    {
        Console.Out.WriteLine("line " + reported++);
        Console.Out.Flush();
    }
    Thread.Sleep(pauseMs);
}
Console.Out.WriteLine(application.Completed ? "done" : "failed " + application.FailureReason);
return application.Completed ? 0 : 1;
