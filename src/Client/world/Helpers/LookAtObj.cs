using System.Numerics;
using Engine.Core;

namespace ScriptApi;

/// <summary>Turns the object about y each physics step so its forward axis points along the ground away from the target.</summary>
public class LookAtObj : Behaviour
{
    public GameObject? m_targetObj;

    public void setTarget(GameObject? target) => m_targetObj = target;

    protected override void FixedUpdate()
    {
        if (m_targetObj is null || !EngineObject.IsAlive(m_targetObj)) return;
        var own = transform.position;
        var target = m_targetObj.transform.position;
        float yaw = 90f - MathF.Atan2(own.Z - target.Z, own.X - target.X) * (180f / MathF.PI);
        transform.eulerAngles = new Vector3(0f, yaw, 0f);
    }
}
