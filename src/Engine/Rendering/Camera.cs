using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A camera: the projection and viewport that turn world space into screen pixels, and the conversions
/// between world, viewport (0..1) and screen (pixels from the bottom-left) space. The draw phase reads
/// <see cref="GetState"/> to draw through it. Kept small: the toolkit needs the conversions and the list.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> s_enabled = new();

    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>The part of the target drawn into, in 0..1 (origin bottom-left).</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Cameras draw in increasing depth.</summary>
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;

    Matrix4x4? _projectionOverride;
    Matrix4x4? _viewOverride;

    /// <summary>
    /// View to clip (row vectors, clip depth -1 at the near plane). Reading gives the hand-set matrix when there
    /// is one, else the one the fields make for the current aspect; setting one keeps it until
    /// <see cref="ResetProjectionMatrix"/>. A matrix that is not finite and invertible is refused with a log line.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get => _projectionOverride ?? CameraMath.DefaultProjection(GetState(), aspect);
        set
        {
            if (!CameraMath.IsUsable(value))
            {
                Engine.Logging.Log.Warning($"camera '{name}': ignoring a projection matrix that is not finite and invertible");
                return;
            }
            _projectionOverride = value;
        }
    }

    /// <summary>True while a hand-set projection is in use.</summary>
    public bool usesCustomProjection => _projectionOverride.HasValue;

    /// <summary>Goes back to the projection the fields make.</summary>
    public void ResetProjectionMatrix() => _projectionOverride = null;

    /// <summary>
    /// World to view (row vectors; view space has x right, y up, z forward). Follows the transform unless set
    /// by hand; <see cref="ResetWorldToCameraMatrix"/> makes it follow again.
    /// </summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get => _viewOverride ?? CameraMath.DefaultView(GetState());
        set
        {
            if (!CameraMath.IsUsable(value))
            {
                Engine.Logging.Log.Warning($"camera '{name}': ignoring a world-to-camera matrix that is not finite and invertible");
                return;
            }
            _viewOverride = value;
        }
    }

    public void ResetWorldToCameraMatrix() => _viewOverride = null;

    /// <summary>View to world: the inverse of <see cref="worldToCameraMatrix"/>.</summary>
    public Matrix4x4 cameraToWorldMatrix => CameraMath.CameraToWorld(GetState());

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            for (int i = 0; i < s_enabled.Count; i++)
                if (s_enabled[i].CompareTag("MainCamera")) return s_enabled[i];
            return null;
        }
    }

    public static Camera[] allCameras => s_enabled.ToArray();
    public static int allCamerasCount => s_enabled.Count;

    /// <summary>Fills <paramref name="cameras"/> with the enabled cameras without allocating; returns how many.</summary>
    public static int GetAllCameras(Camera[] cameras)
    {
        if (cameras is null) return 0;
        int n = Math.Min(cameras.Length, s_enabled.Count);
        for (int i = 0; i < n; i++) cameras[i] = s_enabled[i];
        return n;
    }

    protected internal override void OnEnable() => s_enabled.Add(this);
    protected internal override void OnDisable() => s_enabled.Remove(this);

    // ---- target --------------------------------------------------------------------------------

    int TargetWidth => targetTexture?.width ?? Engine.App.Screen.width;
    int TargetHeight => targetTexture?.height ?? Engine.App.Screen.height;

    /// <summary>The viewport in target pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var s = GetState();
            var p = CameraMath.ViewportPixels(s, TargetWidth, TargetHeight);
            return new Rect(p.X, p.Y, p.Width, p.Height);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>What the back end needs to draw through this camera.</summary>
    public CameraState GetState()
    {
        var t = transform;
        return new CameraState
        {
            Position = t.position,
            Rotation = t.rotation,
            Orthographic = orthographic,
            FieldOfView = fieldOfView,
            OrthographicSize = orthographicSize,
            NearClip = nearClipPlane,
            FarClip = farClipPlane,
            Viewport = rect,
            ClearFlags = clearFlags,
            Background = backgroundColor,
            Target = targetTexture,
            ProjectionOverride = _projectionOverride,
            ViewOverride = _viewOverride,
        };
    }

    // ---- conversions ---------------------------------------------------------------------------

    /// <summary>Pixels from the bottom-left, z the distance in front of the camera (NaN x, y behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        CameraMath.WorldToScreenPoint(GetState(), position, TargetWidth, TargetHeight, out var screen);
        return screen;
    }

    /// <summary>The world point at screen position x, y and <c>z</c> world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var state = GetState();
        var (origin, direction) = CameraMath.ScreenPointToRay(state, new Vector2(position.X, position.Y), TargetWidth, TargetHeight);
        var cameraToWorld = CameraMath.CameraToWorld(state);
        var camPos = cameraToWorld.Translation;
        var forward = Vector3.TransformNormal(Vector3.UnitZ, cameraToWorld);
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var projection = CameraMath.Projection(state, aspect);
        if (projection.M34 == 0f)
        {
            // No perspective divide: every ray is parallel; measure depth from the camera, not the near plane.
            var start = origin - forward * Vector3.Dot(origin - camPos, forward);
            return start + forward * position.Z;
        }
        var along = Vector3.Dot(direction, forward);
        return along > 1e-6f ? camPos + direction * (position.Z / along) : camPos;
    }

    public Vector3 WorldToViewportPoint(Vector3 position) => ScreenToViewportPoint(WorldToScreenPoint(position));

    public Vector3 ViewportToWorldPoint(Vector3 position) => ScreenToWorldPoint(ViewportToScreenPoint(position));

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (position.X - r.x) / r.width : 0f, r.height > 0 ? (position.Y - r.y) / r.height : 0f, position.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + position.X * r.width, r.y + position.Y * r.height, position.Z);
    }

    public Ray ScreenPointToRay(Vector3 position) => ScreenPointToRay(new Vector2(position.X, position.Y));

    public Ray ScreenPointToRay(Vector2 position)
    {
        var (origin, direction) = CameraMath.ScreenPointToRay(GetState(), position, TargetWidth, TargetHeight);
        return new Ray(origin, direction);
    }

    public Ray ViewportPointToRay(Vector3 position) => ScreenPointToRay(ViewportToScreenPoint(position));
}
