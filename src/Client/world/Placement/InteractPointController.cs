using Engine.Core;
using Engine.Physics;

namespace ScriptApi;

/// <summary>
/// The trigger probe on a building being placed: it tells whether the building lies on the house floor
/// (a collider tagged "HouseFloor") and touches nothing else. The flags are switches, not counts: when one of two
/// foreign colliders leaves, the probe reads clear until the next physics step's stay with the other one.
/// </summary>
public class InteractPointController : Behaviour, ITriggerListener
{
    public const string FloorTag = "HouseFloor";

    /// <summary>No foreign collider touches the probe.</summary>
    public bool m_enable = true;

    /// <summary>The probe touches the floor.</summary>
    public bool m_touchFloor;

    /// <summary>True only while the probe touches the floor and nothing else.</summary>
    public bool isEnable() => m_touchFloor && m_enable;

    public void OnTriggerEnter(Collider other) => Touching(other);

    public void OnTriggerStay(Collider other) => Touching(other);

    public void OnTriggerExit(Collider other)
    {
        if (other == null) return;
        if (other.CompareTag(FloorTag)) m_touchFloor = false;
        else m_enable = true;
    }

    void Touching(Collider other)
    {
        if (other == null) return;
        if (other.CompareTag(FloorTag)) m_touchFloor = true;
        else m_enable = false;
    }
}
