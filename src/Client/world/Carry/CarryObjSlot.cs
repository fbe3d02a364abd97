using Engine.Core;

namespace GamePlay;

/// <summary>One carried pile: element 0 is the anchor on the carrier, the rest are the goods, bottom first.</summary>
public class CarryObjSlot
{
    public string index = "";
    public List<Transform> carryObjList = new();
    public float heightInterval;
    public float layerInterval;

    /// <summary>Pile positions shown, the anchor counted; the objects past them sit on the last one shown.</summary>
    public int carryObjDisplayMax;

    /// <summary>Members found destroyed, each said once.</summary>
    internal readonly HashSet<Transform> reportedGone = new(ReferenceEqualityComparer.Instance);
}
