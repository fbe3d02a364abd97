/*
 * Turns each entry of Cases into one theory run: the name picks a Case, hooks and Setup prepare
 * the engine, a Probe starts the routine, and after the given number of frames the journal must
 * equal the expected text. The enumerators write to the same Journal as the probe and the phase
 * hooks, so word order in that text is execution order. Hooks and setup must be in place before
 * Frames runs.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;
using Engine.Routines;

namespace Engine.Tests.Routines;

/// <summary>
/// Where each kind of wait resumes, as one table. The routine starts in the probe's Start (frame 1, after the
/// fixed step and before Update) and journals "r0", "r1", ...; phase markers show the surrounding steps.
/// </summary>
public class RoutineTableTests : EngineTest
{
    /// <summary>Frame-phase markers a case wants in the journal.</summary>
    [Flags]
    public enum Marks { None = 0, Fixed = 1, Late = 2, Draw = 4 }

    /// <summary>
    /// Expected is the whole journal, so a resume that comes early, late or twice fails the case.
    /// AtFrame2 runs inside the probe's Update, after its a.Update entry; AtFrame3Start runs from a
    /// FrameStart hook, before that frame's Update.
    /// </summary>
    public sealed record Case(Func<Probe, IEnumerator> Routine, int Frames, string Expected, Marks Marks = Marks.None,
        Action? Setup = null, Action<Probe>? AtFrame2 = null, Action<Probe>? AtFrame3Start = null);

    static int FrameNumber => Engine.Time.Time.frameCount;

    /// <summary>
    /// Writes r0 before the first yield and the next number after each resume. A lone null literal
    /// must not be passed: it would become the array itself and the foreach would throw, while two
    /// nulls form an array of two.
    /// </summary>
    static IEnumerator Steps(params object?[] yields)
    {
        int i = 0;
        Journal.Add("r" + i++);
        foreach (var y in yields)
        {
            yield return y;
            Journal.Add("r" + i++);
        }
    }

    static IEnumerator Inner(int waits)
    {
        Journal.Add("i0");
        for (int k = 0; k < waits; k++) yield return null;
        Journal.Add("i1");
    }

    /// <summary>
    /// Runs until something outside stops it, so the last tick shows when that happened:
    /// deactivation in frame 2's Update suppresses that frame's tick, whereas destruction still
    /// lets it through because the object goes later in the frame.
    /// </summary>
    static IEnumerator Ticks()
    {
        while (true)
        {
            Journal.Add("tick");
            yield return null;
        }
    }

    sealed class Flag : IYieldOperation
    {
        public bool isDone { get; set; }
    }

    /// <summary>
    /// Static, so its value outlives a case; the case using it sets it back to false in Setup.
    /// </summary>
    static readonly Flag SharedFlag = new();

    /// <summary>
    /// The 0.05 second waits begin in frame 1 and resume in frame 4, so the frame step must reach
    /// 0.05 after three steps but not after two. Changing the step would shift these texts.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["null: the next frame, after Update"] = new(
            _ => Steps(null, null), 3, "F1 a.Start r0 a.Update F2 a.Update r1 F3 a.Update r2"),

        ["WaitForSeconds: scaled seconds after the yield"] = new(
            _ => Steps(new WaitForSeconds(0.05f)), 4, "F1 a.Start r0 a.Update F2 a.Update F3 a.Update F4 a.Update r1"),

        ["WaitForSeconds: a stopped clock never resumes"] = new(
            _ => Steps(new WaitForSeconds(0.01f)), 3, "F1 a.Start r0 a.Update F2 a.Update F3 a.Update",
            Setup: () => Engine.Time.Time.timeScale = 0f),

        ["WaitForSecondsRealtime: real seconds, whatever the time scale"] = new(
            _ => Steps(new WaitForSecondsRealtime(0.05f)), 4, "F1 a.Start r0 a.Update F2 a.Update F3 a.Update F4 a.Update r1",
            Setup: () => Engine.Time.Time.timeScale = 0f),

        ["WaitUntil: the first frame the condition holds"] = new(
            _ => Steps(new WaitUntil(() => FrameNumber >= 3)), 4, "F1 a.Start r0 a.Update F2 a.Update F3 a.Update r1 F4 a.Update"),

        ["WaitUntil: true at once still waits for the next frame"] = new(
            _ => Steps(new WaitUntil(() => true)), 2, "F1 a.Start r0 a.Update F2 a.Update r1"),

        ["WaitWhile: the first frame the condition fails"] = new(
            _ => Steps(new WaitWhile(() => FrameNumber < 3)), 3, "F1 a.Start r0 a.Update F2 a.Update F3 a.Update r1"),

        ["WaitForEndOfFrame: after drawing, in the same frame"] = new(
            _ => Steps(new WaitForEndOfFrame(), new WaitForEndOfFrame()), 2,
            "F1 a.Start r0 a.Update late draw r1 F2 a.Update late draw r2", Marks.Late | Marks.Draw),

        ["WaitForFixedUpdate: after the next fixed step's FixedUpdate"] = new(
            _ => Steps(new WaitForFixedUpdate()), 2, "F1 fixed a.Start r0 a.Update F2 fixed r1 a.Update", Marks.Fixed),

        ["nested enumerator: runs inline and the outer one continues when it ends"] = new(
            _ => Outer(Inner(1)), 3, "F1 a.Start r0 i0 a.Update F2 a.Update i1 r1 F3 a.Update"),

        ["yielded Coroutine: waits until that routine ends"] = new(
            p => Outer(p.StartCoroutine(Inner(2))!), 3, "F1 a.Start i0 r0 a.Update F2 a.Update F3 a.Update i1 r1"),

        ["an operation: the first frame it is done"] = new(
            p => Steps(SharedFlag), 3, "F1 a.Start r0 a.Update F2 a.Update r1 F3 a.Update",
            Setup: () => SharedFlag.isDone = false, AtFrame2: _ => SharedFlag.isDone = true),

        ["a finished task: the next frame"] = new(
            _ => Steps(Task.CompletedTask), 2, "F1 a.Start r0 a.Update F2 a.Update r1"),

        ["deactivating the object stops its routines for good"] = new(
            _ => Ticks(), 4, "F1 a.Start tick a.Update F2 a.Update a.OnDisable F3 a.OnEnable a.Update F4 a.Update",
            AtFrame2: p => p.gameObject.SetActive(false), AtFrame3Start: p => p.gameObject.SetActive(true)),

        ["disabling only the component keeps its routines running"] = new(
            _ => Ticks(), 3, "F1 a.Start tick a.Update F2 a.Update a.OnDisable tick F3 tick",
            AtFrame2: p => p.enabled = false),

        ["destroying the host stops its routines"] = new(
            _ => Ticks(), 3, "F1 a.Start tick a.Update F2 a.Update tick a.OnDisable a.OnDestroy F3",
            AtFrame2: p => EngineObject.Destroy(p.gameObject)),

        ["a routine that throws is stopped"] = new(
            _ => Throws(), 3, "F1 a.Start r0 a.Update F2 a.Update F3 a.Update"),
    };

    /// <summary>
    /// The argument is evaluated before this body runs: p.StartCoroutine(Inner(2)) writes i0 ahead
    /// of r0, while a bare Inner(1) first runs when it is yielded, so r0 comes first.
    /// </summary>
    static IEnumerator Outer(object inner)
    {
        Journal.Add("r0");
        yield return inner;
        Journal.Add("r1");
    }

    static IEnumerator Throws()
    {
        Journal.Add("r0");
        yield return null;
        throw new InvalidOperationException("routine fault");
    }

    /// <summary>
    /// Hands over plain names as test data; the delegates stay in Cases and are looked up by key.
    /// </summary>
    public static IEnumerable<object[]> CaseNames => Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Routine_resumes_where_expected(string name)
    {
        var c = Cases[name];
        Journal.MarkFrames();
        if (c.Marks.HasFlag(Marks.Fixed)) FrameLoop.AddHook(FramePhase.Triggers, () => Journal.Add("fixed"));
        if (c.Marks.HasFlag(Marks.Late)) FrameLoop.AddHook(FramePhase.LateUpdate, () => Journal.Add("late"));
        if (c.Marks.HasFlag(Marks.Draw)) FrameLoop.AddHook(FramePhase.Draw, () => Journal.Add("draw"));
        c.Setup?.Invoke();
        // Declared ahead of Probe.On so the frame 3 hook can capture it; the hook reads it while
        // frames run, after it has been assigned.
        Probe? probe = null;
        if (c.AtFrame3Start is { } atStart)
            FrameLoop.AddHook(FramePhase.FrameStart, () => { if (FrameNumber == 3) atStart(probe!); });
        probe = Probe.On("a", p =>
        {
            p.routineAtStart = c.Routine;
            p.onUpdate = (self, f) => { if (f == 2) c.AtFrame2?.Invoke(self); };
        });
        // Drops whatever was journaled while the probe was being created, so the text begins at
        // F1.
        Journal.Clear();
        Frames(c.Frames);
        Assert.Equal(c.Expected, Journal.Text);
        // Works in both directions: the case with "throws" in its name must log the fault, and the
        // others must not. A new case name containing that word would be expected to fail too.
        Assert.Equal(name.Contains("throws"), LoggedError("routine fault"));
    }
}
