using Engine.Core;
using Engine.Physics;

namespace ScriptApi;

/// <summary>
/// A zone at the cars' start point that tells whether a car (or, for a bus zone, a bus) stands there. The flags
/// are shared by all zones of a kind: one vehicle leaving clears its flag until the next step's stay sets it again.
/// </summary>
public class CarStartPointDetect : Behaviour, ITriggerListener
{
    public bool isBus;

    public static bool m_hasCar;
    public static bool m_hasBus;

    public static bool getHasCar() => m_hasCar;

    public static bool getHasBus() => m_hasBus;

    public static void setHasCar(bool value) => m_hasCar = value;

    public static void setHasBus(bool value) => m_hasBus = value;

    /// <summary>Both flags back to clear, for a fresh world.</summary>
    public static void ResetStatics() => m_hasCar = m_hasBus = false;

    public void OnTriggerEnter(Collider other) => Mark(true);

    public void OnTriggerStay(Collider other) => Mark(true);

    public void OnTriggerExit(Collider other) => Mark(false);

    void Mark(bool standing)
    {
        if (isBus) m_hasBus = standing;
        else m_hasCar = standing;
    }
}
