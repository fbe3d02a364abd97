using Engine.Core;
using Engine.Rendering;

namespace GamePlay;

/// <summary>Switches the object's light's shadows: soft when on, none when off.</summary>
public class LightController : Behaviour
{
    [DoNotClone] public Light? m_Light;

    protected override void Awake() => m_Light = GetComponent<Light>();

    public void EnableShadow(bool flag)
    {
        if (m_Light == null) return;
        m_Light.shadows = flag ? LightShadows.Soft : LightShadows.None;
    }
}
