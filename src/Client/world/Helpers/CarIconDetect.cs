using AppCore;
using Engine.Core;
using Engine.Physics;

namespace ScriptApi;

/// <summary>A zone on the street that shows (or hides) a passing car's tap marker as the car enters it.</summary>
public class CarIconDetect : Behaviour, ITriggerListener
{
    public bool isShow = true;

    public void OnTriggerEnter(Collider other)
    {
        if (!EngineObject.IsAlive(other)) return;
        var car = other.gameObject.GetComponent<CarController>();
        if (car == null || !EngineObject.IsAlive(car.m_tapInfo)) return;
        car.m_tapInfo.SafeSetActive(isShow);
    }
}
