/*
 * Implements the render interface on the CPU: it keeps the target, viewport, transform and
 * scissor, projects geometry to target pixels and passes it to the Rasterizer. A frame runs from
 * BeginFrame, which resets counters and state and clears the screen, through SetCamera or
 * SetScreenSpace and the draw calls, to EndFrame, which writes pending screenshots. Changes to
 * target, viewport or scissor must be followed by UpdateClip, as the rasteriser sees just the
 * resulting clip. Draws report to the batch counter, and state changes that would split a batch
 * call Break on it.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering.Headless;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// A back end without a window. It counts draw calls and triangles like the window back end and
/// rasterises into an RGBA buffer so tests can look at pixels: rectangles, textured rectangles and
/// triangle lists with nearest sampling, blending and scissor. 3D primitives are drawn as flat
/// silhouettes with no depth test (enough to see where things land); lines are only counted.
/// Render textures are drawn into their colour buffer's pixels.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    readonly Rasterizer _raster = new();
    /// <summary>
    /// Holds the scissor that was active before each push; null stands for no scissor.
    /// </summary>
    readonly List<PixelRect?> _scissorStack = new();
    readonly ScreenshotQueue _screenshots;
    Texture2D _screen;
    DrawBatchCounter _batch;

    Texture2D _target;
    /// <summary>
    /// The array the rasteriser was last bound to. Comparing arrays rather than textures also
    /// notices a texture whose pixel array has been replaced.
    /// </summary>
    byte[]? _boundPixels;
    PixelRect _viewport;
    PixelRect? _scissor;
    bool _screenSpace = true;
    Matrix4x4 _model = Matrix4x4.Identity;
    bool _modelIsIdentity = true;
    Matrix4x4 _viewProjection = Matrix4x4.Identity;
    /// <summary>
    /// Cached product of _model and _viewProjection. SetCamera and SetTransform each change one
    /// factor, so both have to recompute it.
    /// </summary>
    Matrix4x4 _modelViewProjection = Matrix4x4.Identity;
    /// <summary>
    /// Scratch for projected vertices, with _visible as its parallel array; every draw that uses
    /// them refills the entries it reads.
    /// </summary>
    RasterVertex[] _projected = new RasterVertex[256];
    bool[] _visible = new bool[256];

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        // The constructor must end up with a usable screen, so it clamps a bad size, whereas
        // Resize ignores one and keeps the old screen.
        if (width <= 0 || height <= 0 || width > RenderTexture.MaxSize || height > RenderTexture.MaxSize)
        {
            Log.Warning($"headless: screen size {width}x{height} is outside 1..{RenderTexture.MaxSize}; clamping");
            width = Math.Clamp(width, 1, RenderTexture.MaxSize);
            height = Math.Clamp(height, 1, RenderTexture.MaxSize);
        }
        _screen = new Texture2D(width, height) { name = "headless screen" };
        _target = _screen;
        // The queue gets a method, not a texture, so a capture after Resize reads the new screen.
        _screenshots = new ScreenshotQueue("headless", CaptureScreen);
        SetScreenSpace();
    }

    public int ScreenWidth => _screen.width;
    public int ScreenHeight => _screen.height;
    public bool InFrame { get; private set; }
    public int DrawCallCount => _batch.DrawCalls;
    public int TriangleCount => _batch.Triangles;

    /// <summary>
    /// Indexed by the enum's numeric value, so the DrawKind values have to run from 0 without gaps.
    /// </summary>
    readonly int[] _drawsByKind = new int[Enum.GetValues<DrawKind>().Length];
    readonly Dictionary<ShaderProgram, int> _drawsByProgram = new();
    ProgramBinding _binding;

    /// <summary>
    /// Draws this frame that would run <paramref name="program"/> (after <see cref="EndFrame"/>: in the frame just
    /// ended). This back end has no programs: clipped draws are clipped by scissor, and the overlays of the other
    /// programs draw in their plain colour.
    /// </summary>
    public int GetProgramDrawCount(ShaderProgram program) => _drawsByProgram.TryGetValue(program, out var n) ? n : 0;

    /// <summary>Draws this frame whose material clip was applied as a scissor rectangle.</summary>
    public int ScissorClipCount { get; private set; }

    /// <summary>
    /// Draws of one kind so far in this frame (after <see cref="EndFrame"/>: in the frame just ended). Each draw
    /// counts once, whether or not it joined the open batch.
    /// </summary>
    public int GetDrawCount(DrawKind kind) => (uint)kind < (uint)_drawsByKind.Length ? _drawsByKind[(int)kind] : 0;

    /// <summary>Frames finished since creation.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Changes the screen size; takes effect at once and clears the screen.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > RenderTexture.MaxSize || height > RenderTexture.MaxSize)
        {
            Log.Warning($"headless: ignoring screen size {width}x{height}");
            return;
        }
        _screen = new Texture2D(width, height) { name = "headless screen" };
        // Binds the new pixel array. Without this the rasteriser would go on drawing into the old
        // screen; it also ends drawing into a render texture.
        SetScreenSpace();
    }

    /// <summary>One screen pixel (origin bottom-left), for tests.</summary>
    public Color32 GetPixel(int x, int y) => _screen.GetPixel32(x, y);

    public void BeginFrame(Color clear)
    {
        if (InFrame) Log.Warning("headless: BeginFrame called twice without EndFrame");
        InFrame = true;
        _batch.Reset();
        Array.Clear(_drawsByKind);
        _drawsByProgram.Clear();
        ScissorClipCount = 0;
        _binding.Reset();
        // The scissor goes before SetScreenSpace, whose UpdateClip would otherwise carry last
        // frame's rectangle into the new clip.
        _scissor = null;
        _scissorStack.Clear();
        SetTransform(Matrix4x4.Identity);
        // Must precede the clear, because the rasteriser may still be bound to a render texture
        // from the frame before.
        SetScreenSpace();
        _raster.Clear(new PixelRect(0, 0, _screen.width, _screen.height), clear);
    }

    public void EndFrame()
    {
        if (!InFrame) Log.Warning("headless: EndFrame called without BeginFrame");
        InFrame = false;
        FrameCount++;
        // Written after the last draw, so a pending screenshot shows the finished frame. The
        // counters stay readable until the next BeginFrame.
        _screenshots.WritePending();
    }

    public void SetCamera(in CameraState camera)
    {
        var target = camera.Target?.texture ?? _screen;
        BindTarget(target);
        // The viewport depends on the size of the target, and the projection on the viewport, so
        // this order matters.
        _viewport = CameraMath.ViewportPixels(camera, target.width, target.height);
        _screenSpace = false;
        _viewProjection = CameraMath.ViewProjection(camera, _viewport);
        // Vectors are rows in System.Numerics, so the model matrix stands on the left and is
        // applied first.
        _modelViewProjection = _modelIsIdentity ? _viewProjection : _model * _viewProjection;
        UpdateClip();
        // Skybox is cleared to the plain background colour; other flags keep the pixels. The
        // rasteriser's Clear ignores its clip, so viewport and scissor are applied by hand.
        if (camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            _raster.Clear(_viewport.Intersect(_raster.Clip), camera.Background);
        _batch.Break();
    }

    /// <summary>
    /// A null target means the screen. The transform and the scissor stay in force.
    /// </summary>
    public void SetScreenSpace(RenderTexture? target = null)
    {
        var t = target?.texture ?? _screen;
        BindTarget(t);
        _viewport = new PixelRect(0, 0, t.width, t.height);
        _screenSpace = true;
        UpdateClip();
        _batch.Break();
    }

    /// <summary>
    /// Vertices are transformed on the CPU as they are drawn, so a new transform does not break the
    /// batch.
    /// </summary>
    public void SetTransform(in Matrix4x4 model)
    {
        _model = model;
        _modelIsIdentity = model.IsIdentity;
        _modelViewProjection = _modelIsIdentity ? _viewProjection : model * _viewProjection;
    }

    public void SetScissor(Rect? rect)
    {
        // Replaces the current scissor without touching the stack; a later PopScissor still
        // restores what its push had saved.
        _scissor = rect.HasValue ? PixelRect.FromRect(rect.Value) : null;
        UpdateClip();
        _batch.Break();
    }

    public void PushScissor(Rect rect)
    {
        _scissorStack.Add(_scissor);
        var r = PixelRect.FromRect(rect);
        // Intersecting keeps a nested scissor inside its parent: pushing (50, 50, 100, 100) within
        // (0, 0, 100, 100) leaves (50, 50, 50, 50).
        _scissor = _scissor.HasValue ? _scissor.Value.Intersect(r) : r;
        UpdateClip();
        _batch.Break();
    }

    public void PopScissor()
    {
        if (_scissorStack.Count == 0)
        {
            Log.Warning("headless: PopScissor without a matching PushScissor");
            return;
        }
        _scissor = _scissorStack[^1];
        _scissorStack.RemoveAt(_scissorStack.Count - 1);
        UpdateClip();
        _batch.Break();
    }

    public void DrawRect(Rect rect, Color color)
    {
        _drawsByKind[(int)DrawKind.Rect]++;
        DrawRectangle(rect, null, new Rect(0, 0, 1, 1), color, BlendMode.Alpha);
    }

    public void DrawTexture(Rect rect, Texture2D texture, Rect uv, Color tint, BlendMode blend = BlendMode.Alpha)
    {
        // A released texture draws nothing and is not counted, while DrawMesh goes on without the
        // texture.
        if (texture.isReleased) return;
        _drawsByKind[(int)DrawKind.Texture]++;
        (texture as RenderTargetTexture)?.EnsurePixels();
        DrawRectangle(rect, texture, uv, tint, blend);
    }

    public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material = null)
    {
        // An explicit texture wins over the material's.
        texture ??= material?.mainTexture;
        if (texture is { isReleased: true }) texture = null;
        (texture as RenderTargetTexture)?.EnsurePixels();
        var blend = material?.blendMode ?? BlendMode.Alpha;
        var tint = (material?.color ?? Color.white).ToVector4();
        // Whole triangles count, so 7 indices make 2; without indices, the vertices are taken
        // three at a time.
        var triangles = (indices.IsEmpty ? vertices.Length : indices.Length) / 3;
        if (triangles == 0) return;
        var state = material?.drawState ?? default;
        var program = state.effectiveProgram;
        if (program is not null) _drawsByProgram[program] = GetProgramDrawCount(program) + 1;
        if (_binding.Differs(program, material, Time.Time.timeSinceLevelLoad))
        {
            _binding.Bind(program, material, Time.Time.timeSinceLevelLoad);
            _batch.Break();
        }
        if (state.clips)
        {
            // No clip test in a program here: the scissor stands in for it (exact for rectangles facing the camera).
            ScissorClipCount++;
            // Nothing would be visible. The clip and program counts have been raised by now, but
            // the draw counts as neither a mesh nor part of a batch.
            if (state.clipsEverything) return;
            var saved = _scissor;
            var pixels = PixelRect.FromRect(MaterialDrawState.ToPixels(state.clipRect, _screenSpace, _viewProjection, _viewport));
            // The material clip narrows the caller's scissor and cannot widen it.
            _scissor = saved.HasValue ? saved.Value.Intersect(pixels) : pixels;
            UpdateClip();
            _batch.Break();
            try { DrawTriangles(vertices, indices, texture, blend, tint, triangles); }
            finally
            {
                // Restored in finally so that an exception while drawing cannot leave the
                // material's clip on later draws.
                _scissor = saved;
                UpdateClip();
                _batch.Break();
            }
            return;
        }
        DrawTriangles(vertices, indices, texture, blend, tint, triangles);
    }

    void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, BlendMode blend, Vector4 tint, int triangles)
    {
        _drawsByKind[(int)DrawKind.Mesh]++;
        // Counts the submitted triangles, including those skipped below; id 0 stands for no
        // texture.
        _batch.Add(texture?.id ?? 0, blend, triangles);

        EnsureScratch(vertices.Length);
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            _visible[i] = Project(v.position, out _projected[i].Position);
            var c = v.color;
            // Vertex channels run from 0 to 255 and the tint is a factor, so the product is in the
            // range that RasterVertex expects.
            _projected[i].Color = new Vector4(c.r * tint.X, c.g * tint.Y, c.b * tint.Z, c.a * tint.W);
            _projected[i].Uv = new Vector2(v.uv0.X, v.uv0.Y);
        }
        for (var t = 0; t < triangles; t++)
        {
            int a, b, c;
            if (indices.IsEmpty) { a = t * 3; b = a + 1; c = a + 2; }
            else
            {
                a = indices[t * 3]; b = indices[t * 3 + 1]; c = indices[t * 3 + 2];
                // The unsigned comparison catches negative indices as well as those past the end;
                // such a triangle is skipped and the rest still draw.
                if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            }
            // There is no clipping against the near plane: one vertex behind the camera drops the
            // whole triangle.
            if (!_visible[a] || !_visible[b] || !_visible[c]) continue;
            _raster.Triangle(_projected[a], _projected[b], _projected[c], texture, blend);
        }
    }

    /// <summary>
    /// The corners are at ±0.5, so size is the full edge length.
    /// </summary>
    public void DrawCube(Vector3 center, Vector3 size, Color color) =>
        DrawSilhouette(DrawKind.Cube, PrimitiveMeshes.CubeVertices, PrimitiveMeshes.CubeIndices, center, size, color);

    /// <summary>
    /// The sphere mesh has radius 1, so the radius itself is the scale.
    /// </summary>
    public void DrawSphere(Vector3 center, float radius, Color color) =>
        DrawSilhouette(DrawKind.Sphere, PrimitiveMeshes.SphereVertices, PrimitiveMeshes.SphereIndices, center, new Vector3(radius), color);

    /// <summary>
    /// The plane's vertices have y = 0, so the 1 in the scale has no effect.
    /// </summary>
    public void DrawPlane(Vector3 center, Vector2 size, Color color) =>
        DrawSilhouette(DrawKind.Plane, PrimitiveMeshes.PlaneVertices, PrimitiveMeshes.PlaneIndices, center, new Vector3(size.X, 1, size.Y), color);

    public void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        _drawsByKind[(int)DrawKind.Line]++;
        // Zero triangles: a line takes part in batching without adding to the triangle count.
        _batch.Add(0, BlendMode.Alpha, 0);
    }

    public Texture2D? CaptureScreen()
    {
        var copy = new Texture2D(_screen.width, _screen.height) { name = "screen capture" };
        _screen.pixels.CopyTo(copy.pixels, 0);
        // The screen is opaque; what blending left in its alpha channel is not part of the picture.
        for (var i = 3; i < copy.pixels.Length; i += 4) copy.pixels[i] = 255;
        copy.Apply();
        return copy;
    }

    public bool SaveScreenshot(string path) => _screenshots.Save(path, InFrame);

    public bool CopyScreenTo(RenderTexture target)
    {
        if (target is null)
        {
            Log.Warning("headless: no render texture to copy the screen into");
            return false;
        }
        // The target's texture has to be a RenderTargetTexture, and its pixels must exist before
        // they are compared or written.
        var dst = (RenderTargetTexture)target.texture;
        dst.EnsurePixels();
        if (ReferenceEquals(dst.pixels, _screen.pixels)) return true;
        int sw = _screen.width, sh = _screen.height, tw = dst.width, th = dst.height;
        var src = _screen.pixels;
        var to = dst.pixels;
        for (var y = 0; y < th; y++)
        {
            // Nearest-row scaling: from 720 rows to 360, row 100 reads row 200. Rounding down
            // keeps sy below sh, and the long product cannot overflow.
            var sy = (int)((long)y * sh / th);
            for (var x = 0; x < tw; x++)
            {
                var sx = (int)((long)x * sw / tw);
                var s = (sy * sw + sx) * 4;
                var d = (y * tw + x) * 4;
                to[d] = src[s];
                to[d + 1] = src[s + 1];
                to[d + 2] = src[s + 2];
                // The screen is opaque; what blending left in its alpha channel is not part of the picture.
                to[d + 3] = 255;
            }
        }
        dst.Apply();
        return true;
    }

    // ---- internals ----

    void BindTarget(Texture2D target)
    {
        (target as RenderTargetTexture)?.EnsurePixels();
        _target = target;
        // Rebinding would reset the rasteriser's clip for nothing. After a real bind the clip
        // spans the whole target, so callers set the viewport and run UpdateClip next.
        if (ReferenceEquals(target.pixels, _boundPixels)) return;
        _boundPixels = target.pixels;
        _raster.Bind(target.pixels, target.width, target.height);
    }

    void UpdateClip()
    {
        // Starts from the target's bounds so that a viewport or scissor reaching outside cannot
        // lead to writes beyond the pixel array.
        var clip = new PixelRect(0, 0, _target.width, _target.height).Intersect(_viewport);
        if (_scissor.HasValue) clip = clip.Intersect(_scissor.Value);
        _raster.Clip = clip;
    }

    void DrawRectangle(Rect rect, Texture2D? texture, Rect uv, Color tint, BlendMode blend)
    {
        _batch.Add(texture?.id ?? 0, blend, 2);
        // Screen space under a scale-and-offset transform stays axis-aligned: take the fast path.
        if (_screenSpace && _model.M12 == 0 && _model.M21 == 0)
        {
            var p0 = _modelIsIdentity ? new Vector2(rect.xMin, rect.yMin) : Transform2D(rect.xMin, rect.yMin);
            var p1 = _modelIsIdentity ? new Vector2(rect.xMax, rect.yMax) : Transform2D(rect.xMax, rect.yMax);
            _raster.Rect(p0.X, p0.Y, p1.X, p1.Y, tint, texture, uv, blend);
            return;
        }
        // Corners and texture coordinates follow the same order: bottom left, top left, top right,
        // bottom right.
        Span<Vector3> corners = [new(rect.xMin, rect.yMin, 0), new(rect.xMin, rect.yMax, 0), new(rect.xMax, rect.yMax, 0), new(rect.xMax, rect.yMin, 0)];
        Span<Vector2> uvs = [new(uv.xMin, uv.yMin), new(uv.xMin, uv.yMax), new(uv.xMax, uv.yMax), new(uv.xMax, uv.yMin)];
        Span<RasterVertex> q = stackalloc RasterVertex[4];
        // Going through Color32 rounds the colour to bytes, as on the fast path, so both paths
        // start from the same tint.
        var col = ((Color)(Color32)tint).ToVector4() * 255f;
        for (var i = 0; i < 4; i++)
        {
            // One corner behind the camera drops the whole rectangle.
            if (!Project(corners[i], out q[i].Position)) return;
            q[i].Color = col;
            q[i].Uv = uvs[i];
        }
        // Both triangles share the diagonal q[0] to q[2]; the tie rule gives a pixel centre on it
        // to one of them, so blending does not happen twice there.
        _raster.Triangle(q[0], q[1], q[2], texture, blend);
        _raster.Triangle(q[2], q[3], q[0], texture, blend);
    }

    void DrawSilhouette(DrawKind kind, Vector3[] unitVertices, int[] indices, Vector3 center, Vector3 scale, Color color)
    {
        _drawsByKind[(int)kind]++;
        _batch.Add(0, BlendMode.Alpha, indices.Length / 3);
        // In screen space a 3D primitive is counted but leaves no pixels.
        if (_screenSpace) return;
        EnsureScratch(unitVertices.Length);
        var col = ((Color)(Color32)color).ToVector4() * 255f;
        for (var i = 0; i < unitVertices.Length; i++)
        {
            _visible[i] = Project(center + unitVertices[i] * scale, out _projected[i].Position);
            // Uv keeps whatever an earlier draw left, which is harmless as the triangles are drawn
            // without a texture.
            _projected[i].Color = col;
        }
        // Back faces are drawn too, so a translucent primitive blends more than once where its
        // faces overlap.
        var blend = color.a >= 1f ? BlendMode.Opaque : BlendMode.Alpha;
        for (var t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if (_visible[a] && _visible[b] && _visible[c]) _raster.Triangle(_projected[a], _projected[b], _projected[c], null, blend);
        }
    }

    Vector2 Transform2D(float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), _model);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>To target pixels; false when the point is behind the camera.</summary>
    bool Project(Vector3 p, out Vector2 pixel)
    {
        if (_screenSpace)
        {
            var q = _modelIsIdentity ? p : Vector3.Transform(p, _model);
            pixel = new Vector2(q.X, q.Y);
            return true;
        }
        var clip = Vector4.Transform(new Vector4(p, 1f), _modelViewProjection);
        // Rejects points behind the camera and also keeps the division below away from zero.
        if (clip.W <= 1e-5f)
        {
            pixel = default;
            return false;
        }
        var inv = 1f / clip.W;
        // Maps -1..1 to the viewport without flipping y, since rows run bottom-up: with X = 0 and
        // a width of 800, 0.5 lands at 600.
        pixel = new Vector2(_viewport.X + (clip.X * inv + 1f) * 0.5f * _viewport.Width, _viewport.Y + (clip.Y * inv + 1f) * 0.5f * _viewport.Height);
        return true;
    }

    void EnsureScratch(int count)
    {
        // Both arrays have the same length, so one check is enough. Old contents are dropped, so
        // call this before filling them.
        if (_projected.Length >= count) return;
        var size = Math.Max(count, _projected.Length * 2);
        _projected = new RasterVertex[size];
        _visible = new bool[size];
    }
}
