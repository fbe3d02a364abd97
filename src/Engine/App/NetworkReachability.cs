namespace Engine.App;

/// <summary>How the device could reach the internet right now (a hint, not a guarantee).</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
