using Engine.Core;
using Engine.Navigation;

/// <summary>Applies every queued graph update of the active path-finding set-up at once.</summary>
public sealed class NavMeshTest : Behaviour
{
    // Our graphs have no mesh cuts to force; the queued bounds updates are what a cut would have queued.
    public void test() => NavWorld.active?.FlushGraphUpdates();
}
