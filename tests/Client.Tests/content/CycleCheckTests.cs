/*
 * Declares small dependency graphs with the kit, writes them into a packaged manifest, starts the
 * facade on them and runs its developer checks for cycles. The tests read the outcome only from
 * the log lines the checks leave. Content must be started before a check is called, because
 * StartContent is what sets Res.
 */
using Engine.Logging;

namespace Client.Tests.Content;

/// <summary>The developer check for dependency cycles over the packaged manifest.</summary>
public class CycleCheckTests : ContentTest
{
    [Fact]
    public void AnAcyclicManifestIsPraised()
    {
        // Bundle c is reached twice from a, directly and through b. Two paths to one bundle are
        // not a cycle and must not be reported.
        Kit.DependsOn("a", "b", "c").DependsOn("b", "c").Empty("c");
        Assert.True(StartContent());
        Res.AbRefBaseCheck();
        Assert.True(LoggedInfo("恭喜，无循环引用！"));
        Assert.Equal(0, Count(LogLevel.Error, "当前检测的ab有问题"));
    }

    [Fact]
    public void ACycleIsReportedWithItsLikelyPath()
    {
        // Two loops share ui/c: ui/b=>ui/c=>ui/b and ui/c=>model/x=>ui/c, while ui/a only leads
        // into them. The predicted path must be the first loop, without model.
        Kit.DependsOn("ui/a", "ui/b").DependsOn("ui/b", "ui/c").DependsOn("ui/c", "ui/b", "model/x").DependsOn("model/x", "ui/c");
        Kit.Write(PackagedPath);
        // The content build refuses cycles; write the manifest's direct lists by hand.
        Assert.True(StartContent(writeKit: false));
        Res.AbRefBaseCheckEditor();
        Assert.True(Logged.Contains("当前检测的ab有问题:ui/a 循环次数:", LogLevel.Error));
        Assert.True(Logged.Contains("只检测了：ui/b", LogLevel.Warning));
        Assert.True(Logged.Contains("ui/a AB包下的ui/b有循环引用", LogLevel.Error));
        var prediction = Logged.Entries.Single(e => e.Message.StartsWith("大胆预测:", StringComparison.Ordinal)).Message;
        Assert.StartsWith("大胆预测:ui/b=>ui/c=>", prediction);
        Assert.EndsWith("ui/b", prediction);
        Assert.DoesNotContain("model", prediction);
        Assert.False(LoggedInfo("恭喜，无循环引用！"));
    }

    [Fact]
    public void ABundleWithoutAnEntryIsNamedAsEmpty()
    {
        Assert.True(StartContent());
        Res.AbRefBaseCheckEditor();
        Res.abRefCheck1("nowhere");
        Assert.True(Logged.Contains("当前ab为空！nowhere", LogLevel.Error));
    }

    [Fact]
    public void WithoutAPackagedManifestTheCheckOnlyLogs()
    {
        Assert.True(StartContent());
        // Removed only after start-up has succeeded, so the logged error shows that the check
        // opens the packaged manifest again.
        File.Delete(Path.Combine(PackagedPath, "StreamingAssets"));
        Res.AbRefBaseCheck();
        Assert.True(Logged.Contains("LoadMainfest ab NULL error !", LogLevel.Error));
    }
}
