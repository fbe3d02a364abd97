/*
 * Plays queued pointer and key scripts through the static input layer and compares what it reports
 * with an expected trace. A theory row names a script from one of two tables; Run feeds it to a
 * ScriptedInputSource, installs that source and its clock, steps the layer and joins what
 * PointerTrace or KeyTrace reads after each BeginFrame. Because the layer's state is static, the
 * tests open a PlatformScope first, and the class sits in a collection whose tests xUnit does not
 * run in parallel.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tests.App;
using static Engine.Input.Input;

namespace Engine.Tests.Input;

/// <summary>
/// Scripts of pointer and key input, and what the input layer reports frame by frame. A trace lists
/// one frame per "|": button edges (Ldown, Lheld, Lup; R, M likewise) and touch 0 as T:phase/tapCount,
/// or key edges, typed text in quotes, "any" and "anyDown"; "-" is a frame with nothing to report.
/// </summary>
[Collection(PlatformCollection.Name)]
public class InputEdgeTests
{
    static readonly Vector2 P = new(100, 100);

    /// <summary>
    /// Also merges the next call into the frame before it, and Tap takes two frames, press and
    /// release. The scripts only bracket the tap limits: a tap about 7.1 units away still raises
    /// the count to 2, while one 100 units away, one after a second's wait, or one following a
    /// press dragged 60 units out and back starts again at 1.
    /// </summary>
    static readonly Dictionary<string, Action<ScriptedInputSource>> PointerScripts = new()
    {
        ["press, hold, release"] = s => s.Press(P).Idle().Release().Idle(),
        ["drag"] = s => s.Press(P).DragTo(P + new Vector2(30, 0), 2).Release(),
        ["double tap"] = s => s.Tap(P).Tap(P),
        ["triple tap"] = s => s.Tap(P).Tap(P + new Vector2(5, 5)).Tap(P),
        ["slow second tap"] = s => s.Tap(P).Wait(1.0).Tap(P),
        ["second tap far away"] = s => s.Tap(P).Tap(P + new Vector2(100, 0)),
        ["long press is not a tap"] = s => s.Press(P).Wait(1.0).Release().Tap(P),
        ["drag away and back is not a tap"] = s => s.Press(P).DragTo(P + new Vector2(60, 0), 1).DragTo(P, 1).Release().Tap(P),
        ["right button is not a touch"] = s => s.Press(P, PointerButton.Right).Release(PointerButton.Right),
        ["two buttons"] = s => s.Press(P).Also().Press(P, PointerButton.Middle).Release(PointerButton.Middle).Release(),
        ["nothing queued keeps the held state"] = s => s.Press(P),
    };

    /// <summary>
    /// In the last row the script queues a single press but three frames are read, so the two with
    /// an empty queue must still show the button held and the touch stationary.
    /// </summary>
    [Theory]
    [InlineData("press, hold, release", "Ldown T:Began/1 | Lheld T:Stationary/1 | Lup T:Ended/1 | -")]
    [InlineData("drag", "Ldown T:Began/1 | Lheld T:Moved/1 | Lheld T:Moved/1 | Lup T:Ended/1")]
    [InlineData("double tap", "Ldown T:Began/1 | Lup T:Ended/1 | Ldown T:Began/2 | Lup T:Ended/2")]
    [InlineData("triple tap", "Ldown T:Began/1 | Lup T:Ended/1 | Ldown T:Began/2 | Lup T:Ended/2 | Ldown T:Began/3 | Lup T:Ended/3")]
    [InlineData("slow second tap", "Ldown T:Began/1 | Lup T:Ended/1 | - | Ldown T:Began/1 | Lup T:Ended/1")]
    [InlineData("second tap far away", "Ldown T:Began/1 | Lup T:Ended/1 | Ldown T:Began/1 | Lup T:Ended/1")]
    [InlineData("long press is not a tap", "Ldown T:Began/1 | Lheld T:Stationary/1 | Lup T:Ended/1 | Ldown T:Began/1 | Lup T:Ended/1")]
    [InlineData("drag away and back is not a tap", "Ldown T:Began/1 | Lheld T:Moved/1 | Lheld T:Moved/1 | Lup T:Ended/1 | Ldown T:Began/1 | Lup T:Ended/1")]
    [InlineData("right button is not a touch", "Rdown | Rup")]
    [InlineData("two buttons", "Ldown Mdown T:Began/1 | Lheld Mup T:Stationary/1 | Lup T:Ended/1")]
    [InlineData("nothing queued keeps the held state", "Ldown T:Began/1 | Lheld T:Stationary/1 | Lheld T:Stationary/1")]
    public void Pointer_edges_and_touch_phases(string script, string expected)
    {
        using var scope = new PlatformScope();
        Assert.Equal(expected, Run(PointerScripts[script], expected, PointerTrace));
    }

    /// <summary>
    /// In the modifier script A goes up while LeftShift is down, so that frame reads any without
    /// anyDown; the frame in which the last key goes up reads neither.
    /// </summary>
    static readonly Dictionary<string, Action<ScriptedInputSource>> KeyScripts = new()
    {
        ["press a key"] = s => s.PressKey(Key.A),
        ["hold with a modifier"] = s => s.KeyDown(Key.A).Idle().KeyDown(Key.LeftShift).KeyUp(Key.A).KeyUp(Key.LeftShift),
        ["a key and its text"] = s => s.KeyDown(Key.A).Also().Type("a").KeyUp(Key.A),
        ["text lasts one frame"] = s => s.Type("héllo 🎮").Idle(),
        ["two keys in one frame"] = s => s.KeyDown(Key.Return).Also().KeyDown(Key.Space).KeyUp(Key.Return).Also().KeyUp(Key.Space),
        ["a mouse button counts as any key"] = s => s.Press(P).Release(),
    };

    [Theory]
    [InlineData("press a key", "Adown any anyDown | Aup")]
    [InlineData("hold with a modifier", "Adown any anyDown | Aheld any | Aheld LeftShiftdown any anyDown | Aup LeftShiftheld any | LeftShiftup")]
    [InlineData("a key and its text", "Adown 'a' any anyDown | Aup")]
    [InlineData("text lasts one frame", "'héllo 🎮' | -")]
    [InlineData("two keys in one frame", "Returndown Spacedown any anyDown | Returnup Spaceup")]
    [InlineData("a mouse button counts as any key", "any anyDown | -")]
    public void Key_edges_and_typed_text(string script, string expected)
    {
        using var scope = new PlatformScope();
        Assert.Equal(expected, Run(KeyScripts[script], expected, KeyTrace));
    }

    /// <summary>
    /// Runs as many frames as expected has segments, so a script that queues more is cut short and
    /// one that queues fewer goes on with nothing queued.
    /// </summary>
    static string Run(Action<ScriptedInputSource> script, string expected, Func<string> trace)
    {
        var source = new ScriptedInputSource();
        script(source);
        SetSource(source);
        // The lambda reads source.time when called, so Wait(1.0) in a script moves the layer's
        // clock without real time passing.
        SetClock(() => source.time);
        var frames = new List<string>();
        for (int i = 0; i < expected.Split('|').Length; i++)
        {
            // Must come before the trace: it takes in the next scripted frame, whose edges the
            // trace then reads.
            BeginFrame();
            frames.Add(trace());
        }
        return string.Join(" | ", frames);
    }

    static string PointerTrace()
    {
        var parts = new List<string>();
        foreach (var (name, button) in new[] { ("L", 0), ("R", 1), ("M", 2) })
        {
            // Edges are tested before the held state, so a button adds at most one word per frame.
            // Expected strings must keep the order L, R, M, touch.
            if (GetMouseButtonDown(button)) parts.Add(name + "down");
            else if (GetMouseButtonUp(button)) parts.Add(name + "up");
            else if (GetMouseButton(button)) parts.Add(name + "held");
        }
        if (touchCount == 1) parts.Add($"T:{GetTouch(0).phase}/{GetTouch(0).tapCount}");
        return parts.Count == 0 ? "-" : string.Join(" ", parts);
    }

    static string KeyTrace()
    {
        var parts = new List<string>();
        // A trace names only these four keys; a script using another would show just any and
        // anyDown until it is added here.
        foreach (var key in new[] { Key.A, Key.LeftShift, Key.Return, Key.Space })
        {
            if (GetKeyDown(key)) parts.Add(key + "down");
            else if (GetKeyUp(key)) parts.Add(key + "up");
            else if (GetKey(key)) parts.Add(key + "held");
        }
        if (inputString.Length > 0) parts.Add($"'{inputString}'");
        if (anyKey) parts.Add("any");
        if (anyKeyDown) parts.Add("anyDown");
        return parts.Count == 0 ? "-" : string.Join(" ", parts);
    }
}
