using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Clear colour and depth to the background colour.</summary>
    SolidColor,
    /// <summary>No sky here: treated as <see cref="SolidColor"/>.</summary>
    Skybox,
    /// <summary>Clear depth only, keeping what earlier cameras drew.</summary>
    Depth,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// Everything a back end needs to draw through one camera. World space is Y-up, +Z forward, +X right;
/// the camera looks along its rotated +Z.
/// </summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public bool Orthographic;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize;
    public float NearClip;
    public float FarClip;
    /// <summary>Where on the target the camera draws, in 0..1 of the target (origin bottom-left).</summary>
    public Rect Viewport;
    public CameraClearFlags ClearFlags;
    public Color Background;
    /// <summary>Draw into this instead of the screen.</summary>
    public RenderTexture? Target;
    /// <summary>A projection set by hand, used instead of the one the fields above make.</summary>
    public Matrix4x4? ProjectionOverride;
    /// <summary>A world-to-view matrix set by hand, used instead of the one position and rotation make.</summary>
    public Matrix4x4? ViewOverride;

    public CameraState()
    {
        Rotation = Quaternion.Identity;
        FieldOfView = 60f;
        OrthographicSize = 5f;
        NearClip = 0.3f;
        FarClip = 1000f;
        Viewport = new Rect(0, 0, 1, 1);
        ClearFlags = CameraClearFlags.SolidColor;
        Background = new Color(0.19f, 0.3f, 0.47f, 1f);
    }

    public static CameraState Perspective(Vector3 position, Quaternion rotation, float fieldOfView = 60f, float near = 0.3f, float far = 1000f) =>
        new() { Position = position, Rotation = rotation, FieldOfView = fieldOfView, NearClip = near, FarClip = far };

    public static CameraState Ortho(Vector3 position, Quaternion rotation, float orthographicSize, float near = 0.3f, float far = 1000f) =>
        new() { Position = position, Rotation = rotation, Orthographic = true, OrthographicSize = orthographicSize, NearClip = near, FarClip = far };

    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, CameraMath.SafeRotation(Rotation));
    public readonly Vector3 Up => Vector3.Transform(Vector3.UnitY, CameraMath.SafeRotation(Rotation));
    public readonly Vector3 Right => Vector3.Transform(Vector3.UnitX, CameraMath.SafeRotation(Rotation));
}
