using System.Numerics;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// The one follow camera: every frame it closes 8% of the gap to its target's position plus <see cref="m_Offset"/>,
/// and turns 8% of the way to <see cref="m_TargetRotation"/>. The approach is per frame, so it is faster at higher
/// frame rates. With the initial all-zero target rotation it keeps its own rotation until <see cref="SetTargetEuler"/>.
/// </summary>
public class CameraController : SingletonBehaviour<CameraController>
{
    // Share of the remaining gap closed per frame.
    const float Approach = 0.08f;

    public Transform? target;
    internal Vector3 m_Offset;
    internal Quaternion m_TargetRotation = new(0f, 0f, 0f, 0f);
    internal Camera? m_Camera;

    /// <summary>The world offset from the target that the camera eases to.</summary>
    public void SetPositionOffset(Vector3 offset) => m_Offset = offset;

    /// <summary>The rotation to approach, as Euler angles in degrees.</summary>
    public void SetTargetEuler(Vector3 euler) => m_TargetRotation = Engine.Mathematics.Rotation.Euler(euler);

    protected override void Start() => m_Camera = GetComponent<Camera>();

    protected override void Update()
    {
        if (!EngineObject.IsAlive(target)) return;
        var t = transform;
        var position = t.position;
        t.position = position + (target!.position + m_Offset - position) * Approach;
        // A zero target gives back the current rotation once normalised: nothing turns before a target is set.
        var blended = Quaternion.Lerp(t.rotation, m_TargetRotation, Approach);
        if (blended.LengthSquared() > 1e-12f) t.rotation = Quaternion.Normalize(blended);
    }
}
