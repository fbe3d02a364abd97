using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Input = Engine.Input.Input;

namespace ScriptApi;

/// <summary>
/// A drag with the primary pointer pans this object along x, the height following x on a slope of
/// <see cref="adjust"/> degrees; <see cref="mouseSensitive"/> screen pixels are one world unit. Dragging over UI
/// does nothing. The pointer has no depth, so z stays where the press found it.
/// </summary>
public class CameraMoveController : Behaviour
{
    // The height the slope starts from at x = 0.
    const float BaseHeight = 111f + 1.9834f;

    public float adjust = 25f;
    public float minX;
    public float maxX;
    public bool enableLimit;
    public float mouseSensitive = 25f;

    internal bool m_bPressing;
    internal Vector3 m_prevCameraPos;
    internal Vector3 m_prevMousePos;
    [DoNotClone] bool _warnedSensitivity;

    protected override void Update()
    {
        if (UITouchDetect.isPointerOverUIObject() || !Input.GetMouseButton(0))
        {
            m_bPressing = false;
            return;
        }
        var t = transform;
        if (!m_bPressing)
        {
            m_bPressing = true;
            m_prevCameraPos = t.localPosition;
            m_prevMousePos = Input.mousePosition;
            return;
        }
        var pointer = Input.mousePosition;
        float x = m_prevCameraPos.X, z = m_prevCameraPos.Z;
        if (SensitivityUsable())
        {
            x -= (pointer.X - m_prevMousePos.X) / mouseSensitive;
            z -= (pointer.Z - m_prevMousePos.Z) / mouseSensitive;
        }
        if (enableLimit)
        {
            if (x < minX) x = minX;
            else if (x > maxX) x = maxX;
        }
        float y = x * MathF.Sin(adjust * MathF.PI / 180f) + BaseHeight;
        t.localPosition = new Vector3(x, y, z);
    }

    /// <summary>A sensitivity of 0 (or not a number) would divide the drag by zero: the pan then holds still.</summary>
    bool SensitivityUsable()
    {
        if (mouseSensitive != 0f && float.IsFinite(mouseSensitive))
        {
            _warnedSensitivity = false;
            return true;
        }
        if (!_warnedSensitivity) Log.Warning("CameraMoveController on '" + name + "': mouseSensitive is " + mouseSensitive + "; the pan holds still");
        _warnedSensitivity = true;
        return false;
    }
}
