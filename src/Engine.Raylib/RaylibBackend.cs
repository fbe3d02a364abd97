/*
 * Turns the engine's draw calls into rlgl batches, between BeginFrame and EndFrame; outside that
 * pair the draw calls do nothing. SetCamera or SetScreenSpace picks the target, viewport and
 * matrices, and later draws use them together with the current transform, clip, blend mode and
 * program. Rlgl queues vertices and draws them later with whatever GL state is then set, so a
 * change of target, clip, matrices or program must flush the queue first. The fields mirror that
 * GL state, both to skip needless changes and to restore it after a detour, and _batch keeps the
 * counts. EndFrame flushes, serves pending screenshots and copies the frame to the window.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Fonts;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Texture2D = Engine.Rendering.Texture2D;
using BlendMode = Engine.Rendering.BlendMode;
using Color = Engine.Mathematics.Color;
using Material = Engine.Rendering.Material;

namespace Engine.Raylib;

/// <summary>
/// Draws through raylib's rlgl batcher into the window. Each frame is drawn into an off-screen target the
/// size of the window and copied to the window at <see cref="EndFrame"/>, so the finished frame can still
/// be read (captures, screenshots) after it was presented. Matrices are the engine's own
/// (<see cref="CameraMath"/>), loaded into rlgl as they are; everything is submitted as quads, the
/// primitive rlgl batches best (a lone triangle is a quad with its last corner repeated). Face culling
/// is off, since UI meshes come in either winding; 3D draws use the depth buffer.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend, IDisposable
{
    /// <summary>
    /// MeshSubmitter.Submit reserves batch room in steps of at most this many quads, so 2048 * 4 =
    /// 8192 vertices at a time.
    /// </summary>
    const int ChunkQuads = 2048;
    const int SphereRings = 16, SphereSlices = 16;

    readonly RaylibWindow _window;
    readonly GpuResources _gpu;
    /// <summary>
    /// Holds the clip that was in force before each push; a null entry means there was none, so
    /// popping it turns clipping off again.
    /// </summary>
    readonly List<PixelRect?> _scissorStack = new();
    readonly ScreenshotQueue _screenshots;
    DrawBatchCounter _batch;

    RenderTexture2D _frame;
    /// <summary>
    /// Set by EndFrame and cleared when the target is recreated, so outside a frame a capture or
    /// copy is refused until a frame has been finished at the current size.
    /// </summary>
    bool _frameHoldsPicture;
    /// <summary>
    /// The framebuffer now being drawn to, either the frame's or a render texture's, kept so it can
    /// be bound again after other work moved the binding.
    /// </summary>
    uint _fbo;
    int _targetWidth, _targetHeight;
    PixelRect _viewport;
    /// <summary>
    /// Kept as requested, without limiting it to the target; ApplyViewportAndScissor does that each
    /// time, so the same clip survives a switch to a target of another size.
    /// </summary>
    PixelRect? _scissor;
    Matrix4x4 _model = Matrix4x4.Identity;
    bool _modelIsIdentity = true;
    BlendMode _blend;
    SimpleTextRenderer? _text;
    readonly ShaderCache _shaders = new();
    ProgramBinding _binding;
    /// <summary>
    /// Tells DrawMesh, together with _viewProjection, how to turn a material's clip rectangle into
    /// pixels when no program does the clipping.
    /// </summary>
    bool _screenSpace = true;
    Matrix4x4 _viewProjection = Matrix4x4.Identity;

    public RaylibBackend(RaylibWindow window)
    {
        _window = window;
        // The two callbacks let it send queued vertices and put the current target back when its
        // own work disturbs the GL state.
        _gpu = new GpuResources(Flush, RestoreTarget);
        _screenshots = new ScreenshotQueue("render", CaptureScreen);
    }

    public RaylibWindow Window => _window;
    public bool InFrame { get; private set; }
    /// <summary>
    /// Inside a frame the size comes from the frame target, so it stays constant even if the window
    /// is resized before EndFrame.
    /// </summary>
    public int ScreenWidth => InFrame ? _frame.Texture.Width : _window.Width;
    public int ScreenHeight => InFrame ? _frame.Texture.Height : _window.Height;
    public int DrawCallCount => _batch.DrawCalls;
    public int TriangleCount => _batch.Triangles;
    /// <summary>Textures uploaded (or re-uploaded) since creation.</summary>
    public int TextureUploads => _gpu.Uploads;
    public int LiveTextureCount => _gpu.TextureCount;

    /// <summary>
    /// False draws every material on the plain path, clipping by scissor, as when a program is unavailable
    /// (for comparing the two). True by default.
    /// </summary>
    public bool UseShaderPrograms { get; set; } = true;
    /// <summary>Times this frame a program was made current or handed new values (once per batch that needs it).</summary>
    public int ProgramBinds { get; private set; }
    /// <summary>Draws this frame whose material clip was applied as a scissor rectangle instead of in a program.</summary>
    public int ScissorClipCount { get; private set; }
    /// <summary>True when <paramref name="program"/> compiles on this window (compiling it now if it was never used).</summary>
    public bool IsProgramAvailable(ShaderProgram program) => _window.IsOpen && _shaders.Available(program);

    /// <summary>The faces <see cref="DrawTextSimple"/> uses; by default the installed fallback chain.</summary>
    public SimpleTextRenderer TextRenderer
    {
        // The default chain is loaded on first use, so assigning a renderer before any text is
        // drawn avoids loading it.
        get => _text ??= new SimpleTextRenderer(RaylibFontLoader.Shared.LoadDefaultChain());
        set => _text = value;
    }

    /// <summary>
    /// With the window closed this returns quietly and InFrame stays false, which turns the draws
    /// that follow into no-ops. A second call without EndFrame warns and leaves the open frame as
    /// it was.
    /// </summary>
    public void BeginFrame(Color clear)
    {
        if (!_window.IsOpen) return;
        if (InFrame)
        {
            Log.Warning("render: BeginFrame called twice without EndFrame");
            return;
        }
        RL.BeginDrawing();
        EnsureFrameTarget();
        // Must be set before SetScreenSpace below, which returns at once outside a frame and would
        // leave target and viewport unset.
        InFrame = true;
        _batch.Reset();
        ProgramBinds = 0;
        ScissorClipCount = 0;
        // The remembered binding and the program rlgl really uses are reset together; if they
        // disagreed, UsePlainProgram could skip a needed unbind.
        _binding.Reset();
        ShaderCache.Unbind();
        _scissor = null;
        _scissorStack.Clear();
        _model = Matrix4x4.Identity;
        _modelIsIdentity = true;
        Rlgl.DisableBackfaceCulling();
        // Straight alpha for colour, "over" for alpha, so render targets cleared to transparent keep a true coverage.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        // Forced because Present leaves _blend at Alpha, so the unforced call would return early
        // and not select the factors just set.
        ApplyBlend(BlendMode.Alpha, force: true);
        SetScreenSpace();
        Clear(_viewport, clear, colour: true);
    }

    /// <summary>
    /// The order matters: queued vertices go out under their own program, then the default program
    /// returns for the copy to the window. Pending screenshots are written while InFrame is still
    /// true.
    /// </summary>
    public void EndFrame()
    {
        if (!InFrame)
        {
            if (_window.IsOpen) Log.Warning("render: EndFrame called without BeginFrame");
            return;
        }
        Flush();
        UsePlainProgram();
        _frameHoldsPicture = true;
        _screenshots.WritePending();
        Present();
        InFrame = false;
        RL.EndDrawing();
        _window.NotePresented();
        // Runs after Present has flushed, when no queued vertices are left that could still need a
        // texture.
        _gpu.Sweep();
    }

    /// <summary>
    /// The target is bound first because the viewport is computed from its size. Only the view goes
    /// into the model-view matrix; the transform from SetTransform is applied to vertices as they
    /// are submitted.
    /// </summary>
    public void SetCamera(in CameraState camera)
    {
        if (!InFrame) return;
        BindTarget(camera.Target);
        _viewport = CameraMath.ViewportPixels(camera, _targetWidth, _targetHeight);
        // A viewport with no height would divide by zero, so it counts as square; 800 by 600 gives
        // about 1.33.
        var aspect = _viewport.Height > 0 ? (float)_viewport.Width / _viewport.Height : 1f;
        LoadMatrices(CameraMath.Projection(camera, aspect), CameraMath.View(camera));
        _viewProjection = CameraMath.ViewProjection(camera, _viewport);
        _screenSpace = false;
        ApplyViewportAndScissor();
        Rlgl.EnableDepthTest();
        // Skybox clears to the background colour just as SolidColor does, and Depth keeps the
        // colours. With other flags nothing is cleared, so the camera draws over what is there.
        if (camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) Clear(_viewport, camera.Background, colour: true);
        else if (camera.ClearFlags == CameraClearFlags.Depth) Clear(_viewport, default, colour: false);
        _batch.Break();
    }

    /// <summary>
    /// A null target means the frame itself. Nothing is cleared, and with the depth test off later
    /// draws cover earlier ones. The transform and clip carry over from before the call.
    /// </summary>
    public void SetScreenSpace(RenderTexture? target = null)
    {
        if (!InFrame) return;
        BindTarget(target);
        _viewport = new PixelRect(0, 0, _targetWidth, _targetHeight);
        LoadMatrices(CameraMath.ScreenSpace(_targetWidth, _targetHeight), Matrix4x4.Identity);
        _screenSpace = true;
        ApplyViewportAndScissor();
        Rlgl.DisableDepthTest();
        _batch.Break();
    }

    /// <summary>
    /// Needs no flush: vertices already queued were transformed when submitted, so draws with
    /// different transforms can share a batch. It stays in force until the next call or BeginFrame.
    /// </summary>
    public void SetTransform(in Matrix4x4 model)
    {
        _model = model;
        _modelIsIdentity = model.IsIdentity;
    }

    /// <summary>
    /// Replaces the current clip without touching the stack, so a later PopScissor still restores
    /// what was saved by its push. A clip set outside a frame is dropped by BeginFrame.
    /// </summary>
    public void SetScissor(Rect? rect)
    {
        _scissor = rect.HasValue ? PixelRect.FromRect(rect.Value) : null;
        if (!InFrame) return;
        Flush();
        ApplyViewportAndScissor();
        _batch.Break();
    }

    /// <summary>
    /// Nested clips can only shrink: inside a clip covering x 0 to 100, pushing 50 to 150 leaves 50
    /// to 100. Each push needs one PopScissor.
    /// </summary>
    public void PushScissor(Rect rect)
    {
        _scissorStack.Add(_scissor);
        var r = PixelRect.FromRect(rect);
        SetScissorRect(_scissor.HasValue ? _scissor.Value.Intersect(r) : r);
    }

    public void PopScissor()
    {
        if (_scissorStack.Count == 0)
        {
            Log.Warning("render: PopScissor without a matching PushScissor");
            return;
        }
        var previous = _scissorStack[^1];
        _scissorStack.RemoveAt(_scissorStack.Count - 1);
        // The saved clip was already intersected with its outer ones when pushed, so it goes back
        // unchanged.
        SetScissorRect(previous);
    }

    void SetScissorRect(PixelRect? r)
    {
        _scissor = r;
        if (!InFrame) return;
        // Queued vertices belong to the old clip; without this flush they would be drawn under the
        // new one.
        Flush();
        ApplyViewportAndScissor();
        _batch.Break();
    }

    /// <summary>
    /// The default texture is plain white, so the colour comes out unchanged. Key 0 is also what
    /// untextured meshes and the 3D shapes pass to the batch counter.
    /// </summary>
    public void DrawRect(Rect rect, Color color) => DrawRectangle(rect, Rlgl.GetTextureIdDefault(), 0, new Rect(0, 0, 1, 1), color, BlendMode.Alpha);

    public void DrawTexture(Rect rect, Texture2D texture, Rect uv, Color tint, BlendMode blend = BlendMode.Alpha)
    {
        if (!InFrame) return;
        var id = _gpu.TextureId(texture);
        if (id != 0) DrawRectangle(rect, id, texture.id, uv, tint, blend);
    }

    /// <summary>
    /// Empty indices mean the vertices are read three by three. A material whose program is
    /// available clips in that program; otherwise the default program is used and the clip becomes
    /// a scissor. A texture without a GL id drops the draw.
    /// </summary>
    public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material = null)
    {
        if (!InFrame) return;
        texture ??= material?.mainTexture;
        uint glTexture;
        if (texture == null) glTexture = Rlgl.GetTextureIdDefault();
        else if ((glTexture = _gpu.TextureId(texture)) == 0) return;
        var blend = material?.blendMode ?? BlendMode.Alpha;
        var tint = material?.color ?? Color.white;
        // Integer division ignores an incomplete last triangle: 8 indices make 2 triangles.
        var triangles = (indices.IsEmpty ? vertices.Length : indices.Length) / 3;
        if (triangles == 0) return;
        var state = material?.drawState ?? default;
        var scissored = false;
        if (state.effectiveProgram is { } program && UseShaderPrograms && _shaders.Available(program))
        {
            if (state.clipsEverything) return;
            var clock = Engine.Time.Time.timeSinceLevelLoad;
            if (_binding.Differs(program, material, clock))
            {
                // Sends the vertices queued for the previous program or values before Bind
                // replaces them. Meshes that need the same binding skip this and stay in one
                // batch.
                Flush();
                if (!_shaders.Bind(program, material, state, clock)) return;
                _binding.Bind(program, material, clock);
                _batch.Break();
                ProgramBinds++;
            }
        }
        else
        {
            UsePlainProgram();
            if (state.clips)
            {
                // No program to test fragments: the scissor stands in (exact for rectangles facing the camera).
                ScissorClipCount++;
                if (state.clipsEverything) return;
                // Going through the push intersects the material's clip with the caller's, so a
                // mesh can't draw outside the surrounding clip.
                PushScissor(MaterialDrawState.ToPixels(state.clipRect, _screenSpace, _viewProjection, _viewport));
                scissored = true;
            }
        }
        _batch.Add(texture?.id ?? 0, blend, triangles);
        ApplyBlend(blend);
        // A null transform spares each vertex a matrix multiplication when the model is the
        // identity.
        MeshSubmitter.Submit(vertices, indices, glTexture, tint, _modelIsIdentity ? null : _model, ChunkQuads, ref _batch);
        // Popping flushes before it changes the clip, so the mesh is drawn while its own clip is
        // still set.
        if (scissored) PopScissor();
    }

    /// <summary>Puts rlgl's default program back after a program's batch, for draws that use none.</summary>
    void UsePlainProgram()
    {
        // Returns without a flush when no program is bound, so a run of plain draws stays batched.
        if (_binding.program is null) return;
        Flush();
        ShaderCache.Unbind();
        _binding.Reset();
        _batch.Break();
    }

    public void DrawCube(Vector3 center, Vector3 size, Color color)
    {
        // Six faces of two triangles each; the number only feeds the batch counter.
        if (!BeginPrimitive(12)) return;
        RL.DrawCube(center, size.X, size.Y, size.Z, ToRaylib(color));
        EndPrimitive();
    }

    public void DrawSphere(Vector3 center, float radius, Color color)
    {
        // Counted as 16 * 16 * 2 = 512 triangles.
        if (!BeginPrimitive(SphereRings * SphereSlices * 2)) return;
        RL.DrawSphereEx(center, radius, SphereRings, SphereSlices, ToRaylib(color));
        EndPrimitive();
    }

    public void DrawPlane(Vector3 center, Vector2 size, Color color)
    {
        if (!BeginPrimitive(2)) return;
        RL.DrawPlane(center, size, ToRaylib(color));
        EndPrimitive();
    }

    public void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        // A line has no triangles, but still counts as submitted work for the batch counter.
        if (!BeginPrimitive(0)) return;
        RL.DrawLine3D(from, to, ToRaylib(color));
        EndPrimitive();
    }

    /// <summary>Bring-up text with the installed fallback fonts; see <see cref="SimpleTextRenderer.Draw"/>.</summary>
    public void DrawTextSimple(string text, Vector2 position, float pixelSize, Color color)
    {
        if (InFrame) TextRenderer.Draw(this, text, position, pixelSize, color);
    }

    /// <summary>
    /// Reads the frame target, even while a render texture is being drawn to. It works during a
    /// frame, showing what has been drawn so far, and after one; on failure it warns and returns
    /// null.
    /// </summary>
    public Texture2D? CaptureScreen()
    {
        if (!_window.IsOpen || !_frameHoldsPicture && !InFrame)
        {
            Log.Warning("render: nothing to capture yet (no frame has been drawn)");
            return null;
        }
        // Draws still in the queue would be missing from the picture; outside a frame EndFrame has
        // already sent them.
        if (InFrame) Flush();
        int w = _frame.Texture.Width, h = _frame.Texture.Height;
        var pixels = (byte*)Rlgl.ReadTexturePixels(_frame.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (pixels == null)
        {
            Log.Warning("render: could not read the frame back");
            return null;
        }
        try
        {
            // GL keeps rows bottom-up, as textures do.
            var shot = new Texture2D(w, h) { name = "screen capture" };
            new ReadOnlySpan<byte>(pixels, w * h * 4).CopyTo(shot.pixels);
            // Every fourth byte is alpha (indices 3, 7, 11 and so on). Blending can leave the
            // frame's alpha below full, which would make the capture see-through.
            for (var i = 3; i < shot.pixels.Length; i += 4) shot.pixels[i] = 255;
            shot.Apply();
            return shot;
        }
        finally
        {
            // Raylib allocated this buffer, so raylib must free it, also when building the texture
            // throws.
            RL.MemFree(pixels);
        }
    }

    public bool SaveScreenshot(string path) => _screenshots.Save(path, InFrame);

    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    /// <summary>
    /// Scales the frame to the target's size, so 1280 by 720 copied into 640 by 360 is halved.
    /// Returns false, leaving the target unwritten, when there is no target, no picture or no
    /// framebuffer.
    /// </summary>
    public bool CopyScreenTo(RenderTexture target)
    {
        if (target is null)
        {
            Log.Warning("render: no render texture to copy the screen into");
            return false;
        }
        if (!_window.IsOpen || !_frameHoldsPicture && !InFrame)
        {
            Log.Warning("render: nothing to copy yet (no frame has been drawn)");
            return false;
        }
        if (InFrame) Flush();
        var dst = _gpu.Target(target);
        if (dst.Id == 0) return false;
        // A blit on the GPU: both targets keep rows bottom-up, so the copy needs no flip. Scissor would clip it.
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _frame.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, dst.Id);
        RlglExtras.BlitFramebuffer(0, 0, _frame.Texture.Width, _frame.Texture.Height, 0, 0, target.width, target.height, (int)GlColorBufferBit);
        if (InFrame)
        {
            // The blit left separate read and draw bindings and the scissor off; the draws that
            // follow in this frame need the current target and clip back.
            Rlgl.EnableFramebuffer(_fbo);
            ApplyViewportAndScissor();
        }
        else Rlgl.DisableFramebuffer();
        return true;
    }

    public void Dispose()
    {
        // The GL objects can be released only while the window's context exists, so dispose the
        // backend before closing the window.
        if (!_window.IsOpen) return;
        _shaders.Dispose();
        _gpu.Dispose();
        if (_frame.Id != 0) RL.UnloadRenderTexture(_frame);
        _frame = default;
    }

    // ---- internals ----

    void DrawRectangle(Rect rect, uint glTexture, int textureKey, Rect uv, Color tint, BlendMode blend)
    {
        if (!InFrame) return;
        UsePlainProgram();
        _batch.Add(textureKey, blend, 2);
        ApplyBlend(blend);
        // Asks for room for the whole quad before Begin; a true result means rlgl had to flush to
        // make it, which is counted as an overflow.
        if (Rlgl.CheckRenderBatchLimit(4)) _batch.CountOverflow();
        Color32 c = tint;
        Rlgl.SetTexture(glTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        // The corners go round the edge in order; swapping two neighbours would make the quad
        // cross itself.
        Corner(rect.xMin, rect.yMin, uv.xMin, uv.yMin);
        Corner(rect.xMin, rect.yMax, uv.xMin, uv.yMax);
        Corner(rect.xMax, rect.yMax, uv.xMax, uv.yMax);
        Corner(rect.xMax, rect.yMin, uv.xMax, uv.yMin);
        Rlgl.End();
    }

    void Corner(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        if (_modelIsIdentity) Rlgl.Vertex3f(x, y, 0);
        else
        {
            var p = Vector3.Transform(new Vector3(x, y, 0), _model);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>
    /// When this returns false the caller must skip EndPrimitive. The transform must not change
    /// between the two calls, since EndPrimitive tests it again to decide whether to pop.
    /// </summary>
    bool BeginPrimitive(int triangles)
    {
        if (!InFrame) return false;
        UsePlainProgram();
        _batch.Add(0, BlendMode.Alpha, triangles);
        ApplyBlend(BlendMode.Alpha);
        // Raylib's shapes keep whatever texture the open batch has; make it the plain white one.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        if (!_modelIsIdentity)
        {
            // In model-view mode, which LoadMatrices leaves selected, rlgl applies a pushed matrix
            // to vertices as they arrive, so the view matrix is untouched and no flush is needed.
            Rlgl.PushMatrix();
            var m = _model;
            Rlgl.MultMatrixf((float*)&m);
        }
        return true;
    }

    void EndPrimitive()
    {
        if (!_modelIsIdentity) Rlgl.PopMatrix();
    }

    static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    void Flush() => Rlgl.DrawRenderBatchActive();

    /// <summary>
    /// Repeating the current mode costs nothing. There is no Flush here because rlgl's SetBlendMode
    /// draws the queued vertices itself before it switches.
    /// </summary>
    void ApplyBlend(BlendMode mode, bool force = false)
    {
        if (mode == _blend && !force) return;
        _blend = mode;
        switch (mode)
        {
            case BlendMode.Additive: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            case BlendMode.Multiply: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Multiplied); break;
            case BlendMode.PremultipliedAlpha: Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply); break;
            case BlendMode.Opaque:
                // Source times one plus destination times zero, a plain overwrite. The factors
                // come first because selecting Custom is what puts them to use.
                Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
            // Alpha lands here and uses the separate factors from BeginFrame. Half coverage over a
            // transparent pixel stores alpha 0.5 * 1 + 0 * 0.5 = 0.5; weighting by source alpha
            // would store 0.25.
            default: Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate); break;
        }
    }

    void EnsureFrameTarget()
    {
        // A window may report a size of zero, and a render target needs at least one pixel each
        // way.
        int w = Math.Max(1, _window.Width), h = Math.Max(1, _window.Height);
        if (_frame.Id != 0 && _frame.Texture.Width == w && _frame.Texture.Height == h) return;
        if (_frame.Id != 0) RL.UnloadRenderTexture(_frame);
        _frame = RL.LoadRenderTexture(w, h);
        // The new target holds nothing yet, so the previous picture can no longer be captured.
        _frameHoldsPicture = false;
        if (_frame.Id == 0) Log.Error($"render: could not create the {w}x{h} frame target");
    }

    void BindTarget(RenderTexture? target)
    {
        Flush();
        if (target == null)
        {
            _fbo = _frame.Id;
            _targetWidth = _frame.Texture.Width;
            _targetHeight = _frame.Texture.Height;
        }
        else
        {
            // Creating the target can call RestoreTarget, which binds the previous framebuffer
            // again; that is why the new one is bound only at the end.
            _fbo = _gpu.Target(target).Id;
            _targetWidth = target.width;
            _targetHeight = target.height;
        }
        Rlgl.EnableFramebuffer(_fbo);
    }

    /// <summary>Puts back framebuffer, viewport and scissor after something else (creating a target) moved them.</summary>
    void RestoreTarget()
    {
        if (!InFrame) return;
        Rlgl.EnableFramebuffer(_fbo);
        ApplyViewportAndScissor();
    }

    /// <summary>
    /// Does not flush, so a caller that changes the viewport or clip must do so beforehand.
    /// </summary>
    void ApplyViewportAndScissor()
    {
        Rlgl.Viewport(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
        if (_scissor is { } s)
        {
            // Keeps the clip inside the target: one reaching from x -10 to 40 becomes 0 to 40.
            var clip = s.Intersect(new PixelRect(0, 0, _targetWidth, _targetHeight));
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(clip.X, clip.Y, clip.Width, clip.Height);
        }
        else Rlgl.DisableScissorTest();
    }

    void Clear(PixelRect area, Color color, bool colour)
    {
        Flush();
        Color32 c = color;
        // A GL clear ignores the viewport but obeys the scissor, so the scissor confines it to the
        // area. The caller's clip is not applied to the clear and comes back at the end.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(area.X, area.Y, area.Width, area.Height);
        Rlgl.ClearColor(c.r, c.g, c.b, c.a);
        // ClearScreenBuffers clears colour and depth together; masking the colour channels leaves
        // only depth cleared. The mask must be lifted again or later draws would write no colour.
        if (!colour) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        if (!colour) Rlgl.ColorMask(true, true, true, true);
        ApplyViewportAndScissor();
    }

    static void LoadMatrices(in Matrix4x4 projection, in Matrix4x4 modelView)
    {
        // Queued vertices are drawn with the matrices set at that moment, so they must go out
        // before these change.
        Rlgl.DrawRenderBatchActive();
        // rlgl reads 16 floats column-major; System.Numerics keeps row-vector matrices row-major: the same floats.
        var p = projection;
        // Copied to locals because the address of an in parameter can't be taken without pinning
        // it.
        var mv = modelView;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&p);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&mv);
    }

    /// <summary>Copies the finished frame to the window.</summary>
    void Present()
    {
        int w = _window.Width, h = _window.Height;
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        LoadMatrices(CameraMath.ScreenSpace(w, h), Matrix4x4.Identity);
        // The frame's own alpha must not blend it with what the window held.
        ApplyBlend(BlendMode.Opaque);
        // Corner applies the current transform, which would move the copy, so the identity stands
        // in until the quad is sent.
        var saved = (_model, _modelIsIdentity);
        (_model, _modelIsIdentity) = (Matrix4x4.Identity, true);
        Rlgl.SetTexture(_frame.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(0, 0, 0, 0);
        Corner(0, h, 0, 1);
        Corner(w, h, 1, 1);
        Corner(w, 0, 1, 0);
        Rlgl.End();
        // Sends the quad while the window's matrices are still loaded; they are replaced below.
        Flush();
        (_model, _modelIsIdentity) = saved;
        ApplyBlend(BlendMode.Alpha);
        // Raylib's own end-of-frame drawing, if any, expects its usual screen set-up.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Origin at the top left with y pointing down: in an 800 by 600 window, (800, 600) is the
        // bottom right corner.
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
