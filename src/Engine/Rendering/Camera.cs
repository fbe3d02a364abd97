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
        var ray = ScreenPointToRay(position);
        var forward = Vector3.Transform(Vector3.UnitZ, transform.rotation);
        var along = Vector3.Dot(ray.direction, forward);
        var camPos = transform.position;
        if (orthographic)
        {
            // The ray starts on the near plane; measure depth from the camera.
            var start = ray.origin - forward * Vector3.Dot(ray.origin - camPos, forward);
            return start + forward * position.Z;
        }
        return along > 1e-6f ? camPos + ray.direction * (position.Z / along) : camPos;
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
