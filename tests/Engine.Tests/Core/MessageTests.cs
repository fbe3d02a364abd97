/*
 * Checks that messages sent by method name reach the right behaviours: on one object, down a
 * subtree, up the ancestors, or across the scene. The tests build a small hierarchy, send a
 * message and compare the lines each Receiver stored in Got. Refusals, missing receivers and
 * faults are read back from the log through the EngineTest helpers.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class MessageTests : EngineTest
{
    public class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// These handlers are private and are found by name, so renaming one means changing the
        /// strings in the tests too.
        /// </summary>
        void Ping() => Got.Add($"{name}:ping");
        void Hit(int damage) => Got.Add($"{name}:hit {damage}");
        void Named(string text) => Got.Add($"{name}:named {text ?? "null"}");
        void Fail() => throw new InvalidOperationException("receiver fault");
    }

    public class Deaf : Behaviour { }

    (Receiver root, Receiver child, Receiver grandchild) Tree()
    {
        var root = new GameObject("root").AddComponent<Receiver>()!;
        var child = new GameObject("child").AddComponent<Receiver>()!;
        var grandchild = new GameObject("grand").AddComponent<Receiver>()!;
        child.transform.SetParent(root.transform);
        grandchild.transform.SetParent(child.transform);
        return (root, child, grandchild);
    }

    [Fact]
    public void Send_broadcast_and_upwards_reach_the_right_objects()
    {
        var (root, child, grand) = Tree();
        // Ping stays on root; Hit starts at child and goes down to grand; Named starts at grand
        // and climbs through child to root.
        root.SendMessage("Ping");
        child.BroadcastMessage("Hit", 3);
        grand.SendMessageUpwards("Named", "x");
        Assert.Equal(new[] { "root:ping", "root:named x" }, root.Got);
        Assert.Equal(new[] { "child:hit 3", "child:named x" }, child.Got);
        Assert.Equal(new[] { "grand:hit 3", "grand:named x" }, grand.Got);
    }

    [Fact]
    public void Arguments_adapt_numbers_and_default_when_missing()
    {
        var (root, _, _) = Tree();
        // The double 4.0 must arrive as the int 4.
        root.SendMessage("Hit", 4.0);
        root.SendMessage("Named");
        Assert.Equal(new[] { "root:hit 4", "root:named null" }, root.Got);
        root.SendMessage("Hit", "not a number", SendMessageOptions.DontRequireReceiver);
        Assert.True(LoggedWarning("takes a Int32"));
    }

    [Fact]
    public void Missing_receivers_log_only_when_required_and_inactive_objects_are_skipped()
    {
        var deaf = new GameObject("deaf").AddComponent<Deaf>()!;
        // The optional send comes first, because the error logged by the required send would spoil
        // the check that nothing was logged.
        deaf.SendMessage("Ping", SendMessageOptions.DontRequireReceiver);
        Assert.False(LoggedError("no receiver"));
        deaf.SendMessage("Ping");
        Assert.True(LoggedError("SendMessage Ping has no receiver!"));

        var (root, child, _) = Tree();
        child.gameObject.SetActive(false);
        root.BroadcastMessage("Ping");
        Assert.Equal(new[] { "root:ping" }, root.Got);
        Assert.Empty(child.Got);
    }

    [Fact]
    public void Faults_in_receivers_are_logged_and_the_rest_still_receive()
    {
        var (root, child, _) = Tree();
        root.BroadcastMessage("Fail");
        Assert.True(LoggedError("receiver fault"));
        GameObject.SendMessageToAll("Ping");
        Assert.Equal(new[] { "root:ping" }, root.Got);
        Assert.Equal(new[] { "child:ping" }, child.Got);
    }
}
