using System.Numerics;
using Engine.Mathematics;
using Time = Engine.Time.Time;

namespace Vantor.Cameras;

public abstract partial class CameraBase
{
    public bool enableTranslationInertia;
    public float translationInertiaDuration = 2f;
    public float translationInertiaMultiplier = 40f;
    public float translationInertiaForce = 40f;
    public float translationMaxIntertia = 1f;
    public Vector3 translationVec;
    public Vector3 lastOffset;

    public bool enableRotationInertia;
    public float rotationInertiaDuration = 3f;
    public float rotationInertiaMultiplier = 60f;
    public float rotationInertiaForce = 40f;
    public float rotationMaxIntertia = 1f;
    /// <summary>Measured turn velocity as (pitch, yaw).</summary>
    public Vector2 rotationVec;
    public Vector2 lastRotation;
    public float inertiaTime;

    // The frame of the last measurement: a velocity is only measured against the frame just before.
    int m_measuredFrame = int.MinValue;

    /// <summary>
    /// Measures the pan and turn velocities since the last measurement. A frame of no time (a paused game)
    /// measures nothing: it would divide by zero. A measurement with none in the frame before (the first one, or
    /// the first of a touch after a glide, a focus or a drag that held the camera) only takes the pose: what moved
    /// the camera since was no gesture, and taken as one frame's movement it set the view flying on release.
    /// </summary>
    public virtual void CalculateInertia()
    {
        float dt = Time.deltaTime;
        if (!(dt > 0f)) return;
        var pitchYaw = new Vector2(currentPitch, currentYaw);
        int frame = Time.frameCount;
        if (frame - m_measuredFrame is 0 or 1)
        {
            translationVec = (finalOffset - lastOffset) / (dt * translationInertiaForce);
            rotationVec = (pitchYaw - lastRotation) / (dt * rotationInertiaForce);
            if (!IsFinite(translationVec)) translationVec = Vector3.Zero;
            if (!float.IsFinite(rotationVec.X) || !float.IsFinite(rotationVec.Y)) rotationVec = Vector2.Zero;
        }
        else
        {
            translationVec = Vector3.Zero;
            rotationVec = Vector2.Zero;
        }
        m_measuredFrame = frame;
        lastOffset = finalOffset;
        lastRotation = pitchYaw;
        inertiaTime = 0f;
    }

    /// <summary>Lets the last pan and turn glide on, easing out from the release pose.</summary>
    public virtual void ApplyInertia()
    {
        if (enableTranslationInertia)
        {
            float length = translationVec.Length();
            if (length > translationMaxIntertia)
            {
                translationVec = length > 1e-5f ? translationVec / length * translationMaxIntertia : Vector3.Zero;
                length = translationVec.Length();
            }
            float e = InertiaEase(length, translationInertiaDuration);
            if (e > 0f && e <= 1f)
                finalOffset = ClampPointsXZ(lastOffset + translationVec * translationInertiaMultiplier * e);
        }
        if (enableRotationInertia)
        {
            float length = rotationVec.Length();
            if (length > rotationMaxIntertia)
            {
                rotationVec = length > 1e-5f ? rotationVec / length * rotationMaxIntertia : Vector2.Zero;
                length = rotationVec.Length();
            }
            float e = InertiaEase(length, rotationInertiaDuration);
            if (e > 0f && e <= 1f)
            {
                var turned = lastRotation + rotationVec * rotationInertiaMultiplier * e;
                currentPitch = Pitch = turned.X;
                currentYaw = Yaw = turned.Y;
                ClampRotation();
                finalRotation = Rotation.Euler(currentPitch, currentYaw, 0f);
            }
        }
        inertiaTime += Time.deltaTime;
    }

    // e = (t − 1)³ + 1 with t = time / (speed × duration); 0 (no glide) when there is nothing to glide.
    float InertiaEase(float speed, float duration)
    {
        float span = speed * duration;
        if (!(span > 0f) || !float.IsFinite(span)) return 0f;
        float t = inertiaTime / span - 1f;
        return t * t * t + 1f;
    }
}
