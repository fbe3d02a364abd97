using Engine.Core;

namespace AppCore.ResourceLoader;

/// <summary>
/// Tags an instance made by the template manager. Its fields are copied with the object, so a duplicate of an
/// instance registers itself as one more live instance when it wakes; destroying either gives its reference back.
/// </summary>
public class PrefabRef : Behaviour
{
    /// <summary>The id of the object this tag is on.</summary>
    public int InstanceId = -1;

    /// <summary>The content path of its template; empty on a tag the manager has just added.</summary>
    public string AssetName = "";

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(AssetName)) return;
        InstanceId = gameObject.GetInstanceID();
        PrefabLoadMgr.I.AddRef(AssetName, InstanceId);
    }

    protected override void OnDestroy() => PrefabLoadMgr.I.Destroy(gameObject.GetInstanceID());
}
