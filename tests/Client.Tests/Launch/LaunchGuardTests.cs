/*
 * Pins down LaunchGuard.Run, which executes a step under a status code, passes its result or
 * exception through, and hands the code to the writer if the step throws.
 */
namespace Client.Tests.Launch;

public class LaunchGuardTests
{
    [Fact]
    public void ASucceedingStepWritesNothing()
    {
        var writes = new List<string>();
        var guard = new LaunchGuard(writes.Add);
        guard.Run("-0", () => { });
        Assert.Equal(7, guard.Run("-1", () => 7));
        Assert.Empty(writes);
        Assert.Equal("", guard.FailedStep);
    }

    [Fact]
    public void NestedStepsWriteInnerCodesFirstAndTheOutermostLast()
    {
        var writes = new List<string>();
        var guard = new LaunchGuard(writes.Add);
        var thrown = new InvalidOperationException("inner");

        // The exception leaves -16 first, then -17, then -13, and each level writes its code on
        // the way out. The last text written is therefore the outermost code, while FailedStep
        // keeps the innermost.
        var caught = Assert.Throws<InvalidOperationException>(() =>
            guard.Run("-13", () => guard.Run("-17", () => guard.Run("-16", () => throw thrown))));

        Assert.Same(thrown, caught);
        Assert.Equal(new[] { "-16", "-17", "-13" }, writes);
        Assert.Equal("-16", guard.FailedStep);
    }

    [Fact]
    public void AStatusWriterThatFailsDoesNotHideTheStepsException()
    {
        var guard = new LaunchGuard(_ => throw new InvalidOperationException("no screen"));
        var caught = Assert.Throws<ArgumentException>(() => guard.Run("-2", () => throw new ArgumentException("step")));
        Assert.Equal("step", caught.Message);
    }
}
