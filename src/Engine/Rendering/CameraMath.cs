using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Camera matrices in the engine's convention (row vectors, as System.Numerics multiplies): world is
/// left-handed Y-up +Z-forward, view space keeps that (x right, y up, z into the screen), clip space
/// is OpenGL's (depth -1 at the near plane, +1 at the far plane). Both back ends draw with these.
/// </summary>
public static class CameraMath
{
    /// <summary>A zero quaternion (an uninitialised struct) means no rotation.</summary>
    public static Quaternion SafeRotation(Quaternion q)
    {
        var len = q.LengthSquared();
        return len < 1e-12f ? Quaternion.Identity : (MathF.Abs(len - 1f) < 1e-5f ? q : Quaternion.Normalize(q));
    }

    public static (float Near, float Far) ClipPlanes(in CameraState c)
    {
        var near = c.NearClip > 0f ? c.NearClip : (c.Orthographic ? c.NearClip : 0.01f);
        var far = c.FarClip > near ? c.FarClip : near + 1000f;
        return (near, far);
    }

    /// <summary>World to view: the inverse of the camera's rotation then translation.</summary>
    public static Matrix4x4 View(in CameraState c)
    {
        if (c.ViewOverride is { } view && IsUsable(view)) return view;
        return DefaultView(c);
    }

    /// <summary>The view that position and rotation make, whatever override is set.</summary>
    public static Matrix4x4 DefaultView(in CameraState c)
    {
        var inverseRotation = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(SafeRotation(c.Rotation)));
        return Matrix4x4.CreateTranslation(-c.Position) * inverseRotation;
    }

    /// <summary>View to clip for a viewport of the given width / height.</summary>
    public static Matrix4x4 Projection(in CameraState c, float aspect)
    {
        if (c.ProjectionOverride is { } projection && IsUsable(projection)) return projection;
        return DefaultProjection(c, aspect);
    }

    /// <summary>
    /// A hand-set matrix is used only when it is finite and invertible; anything else would turn every later
    /// conversion into NaN, so the camera falls back to its own.
    /// </summary>
    public static bool IsUsable(in Matrix4x4 m)
    {
        if (!float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 +
                            m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44)) return false;
        var det = m.GetDeterminant();
        return float.IsFinite(det) && MathF.Abs(det) > 1e-12f;
    }

    /// <summary>The projection the camera's fields make, whatever override is set.</summary>
    public static Matrix4x4 DefaultProjection(in CameraState c, float aspect)
    {
        if (!(aspect > 0f) || float.IsInfinity(aspect)) aspect = 1f;
        var (n, f) = ClipPlanes(c);
        var m = new Matrix4x4();
        if (c.Orthographic)
        {
            var size = c.OrthographicSize > 0f ? c.OrthographicSize : 5f;
            m.M11 = 1f / (size * aspect);
            m.M22 = 1f / size;
            m.M33 = 2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            var fov = Math.Clamp(c.FieldOfView, 0.01f, 179f);
            var focal = 1f / MathF.Tan(fov * MathF.PI / 360f);
            m.M11 = focal / aspect;
            m.M22 = focal;
            m.M33 = (f + n) / (f - n);
            m.M34 = 1f;
            m.M43 = -2f * f * n / (f - n);
        }
        return m;
    }

    /// <summary>Screen pixels (origin bottom-left, y up) to clip; z is flattened so nothing is depth-clipped.</summary>
    public static Matrix4x4 ScreenSpace(float width, float height)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / Math.Max(1f, width);
        m.M22 = 2f / Math.Max(1f, height);
        m.M33 = 0f;
        m.M41 = -1f;
        m.M42 = -1f;
        return m;
    }

    /// <summary>The camera's normalised viewport in pixels of a target, clamped to it.</summary>
    public static PixelRect ViewportPixels(in CameraState c, int targetWidth, int targetHeight)
    {
        var r = c.Viewport;
        if (!(r.width > 0f) || !(r.height > 0f)) r = new Mathematics.Rect(0, 0, 1, 1);
        var x0 = (int)MathF.Round(r.xMin * targetWidth);
        var y0 = (int)MathF.Round(r.yMin * targetHeight);
        var x1 = (int)MathF.Round(r.xMax * targetWidth);
        var y1 = (int)MathF.Round(r.yMax * targetHeight);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0).Intersect(new PixelRect(0, 0, targetWidth, targetHeight));
    }

    public static Matrix4x4 ViewProjection(in CameraState c, PixelRect viewport) =>
        View(c) * Projection(c, viewport.Height > 0 ? (float)viewport.Width / viewport.Height : 1f);

    /// <summary>
    /// Where a world point lands on the target: x, y in pixels from the bottom-left, z the distance in
    /// front of the camera. False when the point is behind the camera.
    /// </summary>
    public static bool WorldToScreenPoint(in CameraState c, Vector3 world, int targetWidth, int targetHeight, out Vector3 screen)
    {
        var vp = ViewportPixels(c, targetWidth, targetHeight);
        var viewPoint = Vector3.Transform(world, View(c));
        var clip = Vector4.Transform(new Vector4(viewPoint, 1f), Projection(c, vp.Height > 0 ? (float)vp.Width / vp.Height : 1f));
        if (clip.W <= 1e-6f)
        {
            screen = new Vector3(float.NaN, float.NaN, viewPoint.Z);
            return false;
        }
        screen = new Vector3(vp.X + (clip.X / clip.W + 1f) * 0.5f * vp.Width, vp.Y + (clip.Y / clip.W + 1f) * 0.5f * vp.Height, viewPoint.Z);
        return true;
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left); starts on the near plane.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(in CameraState c, Vector2 screen, int targetWidth, int targetHeight)
    {
        var vp = ViewportPixels(c, targetWidth, targetHeight);
        var aspect = vp.Height > 0 ? (float)vp.Width / vp.Height : 1f;
        var nx = vp.Width > 0 ? (screen.X - vp.X) / vp.Width * 2f - 1f : 0f;
        var ny = vp.Height > 0 ? (screen.Y - vp.Y) / vp.Height * 2f - 1f : 0f;
        if (c.ProjectionOverride.HasValue || c.ViewOverride.HasValue) return Unproject(c, aspect, nx, ny);
        var rotation = SafeRotation(c.Rotation);
        var (near, _) = ClipPlanes(c);
        if (c.Orthographic)
        {
            var size = c.OrthographicSize > 0f ? c.OrthographicSize : 5f;
            var local = new Vector3(nx * size * aspect, ny * size, near);
            return (c.Position + Vector3.Transform(local, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        }
        var t = MathF.Tan(Math.Clamp(c.FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        var dir = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1f));
        var worldDir = Vector3.Transform(dir, rotation);
        return (c.Position + worldDir * (near / dir.Z), worldDir);
    }

    /// <summary>
    /// The ray through normalised device point (nx, ny) for any matrices: the points on the near and far clip
    /// planes, back through the inverse view-projection. A matrix that cannot be inverted gives the camera's
    /// forward axis from its position.
    /// </summary>
    static (Vector3 Origin, Vector3 Direction) Unproject(in CameraState c, float aspect, float nx, float ny)
    {
        var viewProjection = View(c) * Projection(c, aspect);
        if (Matrix4x4.Invert(viewProjection, out var inverse))
        {
            var near = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inverse);
            var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inverse);
            if (MathF.Abs(near.W) > 1e-12f && MathF.Abs(far.W) > 1e-12f)
            {
                var a = new Vector3(near.X, near.Y, near.Z) / near.W;
                var b = new Vector3(far.X, far.Y, far.Z) / far.W;
                var d = b - a;
                var len = d.Length();
                if (len > 1e-12f && float.IsFinite(len)) return (a, d / len);
            }
        }
        var cameraToWorld = CameraToWorld(c);
        return (cameraToWorld.Translation, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, cameraToWorld)));
    }

    /// <summary>View to world: the inverse of <see cref="View"/> (the camera's own pose when that cannot be inverted).</summary>
    public static Matrix4x4 CameraToWorld(in CameraState c)
    {
        if (Matrix4x4.Invert(View(c), out var inverse)) return inverse;
        return Matrix4x4.CreateFromQuaternion(SafeRotation(c.Rotation)) * Matrix4x4.CreateTranslation(c.Position);
    }
}
