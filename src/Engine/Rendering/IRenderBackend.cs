using System.Numerics;
using Engine.Logging;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Immediate-mode drawing, called on the main thread by the engine's draw phase once per frame:
/// <see cref="BeginFrame"/>, any number of camera / screen-space passes, <see cref="EndFrame"/>.
/// Screen space is in pixels with the origin at the bottom-left and y up, as UI space runs.
/// Consecutive draws that share texture, blend mode, scissor and camera count as one draw call.
/// Masking is rectangular only (scissor); there is no stencil.
/// </summary>
public interface IRenderBackend
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool InFrame { get; }

    /// <summary>Draw calls so far in this frame (after <see cref="EndFrame"/>: in the frame just ended).</summary>
    int DrawCallCount { get; }
    /// <summary>Triangles submitted so far in this frame.</summary>
    int TriangleCount { get; }

    /// <summary>Starts a frame: clears the screen, resets scissor and transform, selects screen space.</summary>
    void BeginFrame(Color clear);
    /// <summary>Finishes the frame: flushes, presents, writes pending screenshots, frees released textures.</summary>
    void EndFrame();

    /// <summary>Draws through a camera from now on: its target, viewport and matrices; clears as its flags say.</summary>
    void SetCamera(in CameraState camera);
    /// <summary>Draws in target pixels from now on (origin bottom-left), into the screen or <paramref name="target"/>.</summary>
    void SetScreenSpace(RenderTexture? target = null);
    /// <summary>Model transform applied to later draws' positions; <see cref="Matrix4x4.Identity"/> to clear.</summary>
    void SetTransform(in Matrix4x4 model);

    /// <summary>Clips later draws to a rectangle in target pixels; null turns clipping off.</summary>
    void SetScissor(Rect? rect);
    /// <summary>Clips to the intersection of <paramref name="rect"/> and the current clip.</summary>
    void PushScissor(Rect rect);
    void PopScissor();

    /// <summary>A filled rectangle (in the current space: pixels, or world units on the z = 0 plane).</summary>
    void DrawRect(Rect rect, Color color);
    /// <summary>A textured rectangle; <paramref name="uv"/> in 0..1 with v up; colour = texel * tint.</summary>
    void DrawTexture(Rect rect, Texture2D texture, Rect uv, Color tint, BlendMode blend = BlendMode.Alpha);
    /// <summary>
    /// A triangle list (a UI mesh): with indices, each three indices make a triangle; with none, each three
    /// vertices do. Colour = texel * vertex colour * material colour; uv0.xy samples the texture.
    /// <paramref name="texture"/> overrides the material's main texture; null for both draws untextured.
    /// </summary>
    void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material = null);

    void DrawCube(Vector3 center, Vector3 size, Color color);
    void DrawSphere(Vector3 center, float radius, Color color);
    /// <summary>A plane on XZ (facing +Y) of <paramref name="size"/> x by z.</summary>
    void DrawPlane(Vector3 center, Vector2 size, Color color);
    void DrawLine(Vector3 from, Vector3 to, Color color);

    /// <summary>
    /// The screen's pixels as a new RGBA32 texture (rows bottom-up): within a frame, what has been drawn so
    /// far; between frames, the last finished frame. Null, with a log line, when there is nothing to read.
    /// </summary>
    Texture2D? CaptureScreen();
    /// <summary>
    /// Writes the screen to a PNG: within a frame, once the frame is finished (at <see cref="EndFrame"/>);
    /// between frames, at once from the last finished frame. False, with a log line, if it cannot.
    /// </summary>
    bool SaveScreenshot(string path);

    /// <summary>
    /// Copies the screen's pixels into <paramref name="target"/>'s colour buffer (stretched when the sizes differ),
    /// opaque, rows bottom-up: within a frame what has been drawn so far, between frames the last finished frame.
    /// The copy stays on the back end's side (no read-back), so a backdrop costs one blit. False, with a log
    /// line, when the back end cannot.
    /// </summary>
    bool CopyScreenTo(RenderTexture target)
    {
        Log.Warning($"render: this back end cannot copy the screen into render texture '{target?.name}'");
        return false;
    }
}
