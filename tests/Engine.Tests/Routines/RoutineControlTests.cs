/*
 * Checks how routines are started, stopped and waited on through a component. Each test builds a
 * Host, starts enumerators that write to a Seen list or set a flag, then calls Frame() to advance
 * the engine and compares what was recorded. Starting a routine runs it up to its first yield at
 * once, so entries appear before any frame has passed.
 */
using System.Collections;
using Engine.Core;
using Engine.Routines;

namespace Engine.Tests.Routines;

public class RoutineControlTests : EngineTest
{
    sealed class Host : Behaviour
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Has no end of its own, so a routine running it goes on until it is stopped; label "h"
        /// gives h0, h1, h2, one entry per resume.
        /// </summary>
        public IEnumerator Count(string label)
        {
            for (int i = 0; ; i++)
            {
                Seen.Add(label + i);
                yield return null;
            }
        }

        IEnumerator Named() => Count("n");

        IEnumerator WithArg(int start)
        {
            Seen.Add("arg" + start);
            yield return null;
            Seen.Add("arg" + (start + 1));
        }
    }

    static Host NewHost() => new GameObject("host").AddComponent<Host>()!;

    [Fact]
    public void Stop_by_handle_by_enumerator_by_name_and_all()
    {
        var h = NewHost();
        var byHandle = h.StartCoroutine(h.Count("h"));
        var enumerator = h.Count("e");
        h.StartCoroutine(enumerator);
        h.StartCoroutine("Named");
        h.StartCoroutine(h.Count("x"));
        Frame();
        // The four starts write the 0 entries in call order, and the one frame resumes them in
        // that same order for the 1 entries.
        Assert.Equal(new[] { "h0", "e0", "n0", "x0", "h1", "e1", "n1", "x1" }, h.Seen);

        h.Seen.Clear();
        h.StopCoroutine(byHandle);
        h.StopCoroutine(enumerator);
        h.StopCoroutine("Named");
        Frame();
        Assert.Equal(new[] { "x2" }, h.Seen);
        Assert.True(byHandle!.isDone);

        h.StopAllCoroutines();
        h.Seen.Clear();
        Frame();
        Assert.Empty(h.Seen);
    }

    [Fact]
    public void Start_by_name_passes_the_argument_and_reports_unknown_names()
    {
        var h = NewHost();
        h.StartCoroutine("WithArg", 5);
        Frame();
        // arg5 is written during the start call and arg6 after one frame.
        Assert.Equal(new[] { "arg5", "arg6" }, h.Seen);

        Assert.Null(h.StartCoroutine("Missing"));
        Assert.True(LoggedWarning("no routine method 'Missing'"));
    }

    [Fact]
    public void An_inactive_object_cannot_start_routines()
    {
        var h = NewHost();
        h.gameObject.SetActive(false);
        Assert.Null(h.StartCoroutine(h.Count("a")));
        Assert.True(LoggedWarning("inactive"));
        Assert.Empty(h.Seen);
    }

    [Fact]
    public void A_routine_waiting_on_a_stopped_one_resumes_on_the_next_frame()
    {
        var h = NewHost();
        var other = NewHost();
        var inner = other.StartCoroutine(other.Count("i"));
        bool resumed = false;
        h.StartCoroutine(Wait(inner!, () => resumed = true));
        // Count would not end by itself, so this stop is what releases the waiter; it does not run
        // the waiter on the spot.
        other.StopCoroutine(inner);
        Assert.False(resumed);
        Frame();
        Assert.True(resumed);
    }

    static IEnumerator Wait(Coroutine c, Action then)
    {
        yield return c;
        then();
    }

    [Fact]
    public void Scene_load_operations_can_be_yielded()
    {
        Engine.Scenes.SceneManager.sceneSource = new Engine.Scenes.MemorySceneSource()
            .Add("extra", """{ "format": "scene", "version": 1, "objects": [ { "name": "E" } ] }""");
        var h = NewHost();
        var op = Engine.Scenes.SceneManager.LoadSceneAsync("extra", Engine.Scenes.LoadSceneMode.Additive)!;
        bool resumed = false;
        h.StartCoroutine(WaitOp(op, () => resumed = true));
        // One frame both finishes the load and resumes the waiter, so the load must complete
        // before routines are resumed.
        Frame();
        Assert.True(op.isDone);
        Assert.True(resumed);
        Assert.NotNull(GameObject.Find("E"));
    }

    static IEnumerator WaitOp(AsyncOperation op, Action then)
    {
        yield return op;
        then();
    }
}
