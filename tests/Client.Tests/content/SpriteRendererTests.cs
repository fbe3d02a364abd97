/*
 * Draws one-colour quads through an orthographic camera on a 100 by 100 headless back end and
 * reads single pixels back to check SpriteRenderer. Each test builds its camera and quads first,
 * because DrawAndRead renders the frame before it reads. Where nothing should appear,
 * SpriteRenderer.lastDrawCount tells a skipped sprite from one drawn elsewhere.
 */
using System.Numerics;
using Client.Tests.App;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Client.Tests.Content;

/// <summary>The world sprite renderer the sprite setters draw with, on the headless back end.</summary>
public class SpriteRendererTests : AppWorldTest
{
    readonly HeadlessBackend _backend = new(100, 100);

    /// <summary>
    /// RenderSystem.backend is static, so the constructor sets it for each test and Dispose clears
    /// it before the world is torn down.
    /// </summary>
    public SpriteRendererTests() => RenderSystem.backend = _backend;

    public override void Dispose()
    {
        RenderSystem.backend = null;
        base.Dispose();
    }

    /// <summary>
    /// An orthographic size of 5 is half the view height, so 10 units fill 100 pixels: 10 pixels
    /// per unit.
    /// </summary>
    static Camera OrthoCamera()
    {
        var go = new GameObject("camera");
        go.transform.position = new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>()!;
        camera.orthographic = true;
        camera.orthographicSize = 5;
        camera.clearFlags = CameraClearFlags.SolidColor;
        return camera;
    }

    /// <summary>
    /// Two texels at one pixel per unit make a quad 2 units wide, and the centred pivot puts its
    /// middle at x.
    /// </summary>
    static SpriteRenderer Quad(string name, Color32 colour, float x = 0, int order = 0)
    {
        var texture = new Texture2D(2, 2);
        for (int py = 0; py < 2; py++)
            for (int px = 0; px < 2; px++) texture.SetPixel32(px, py, colour);
        texture.Apply();
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0, 0);
        var renderer = go.AddComponent<SpriteRenderer>()!;
        renderer.sprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);
        renderer.sortingOrder = order;
        return renderer;
    }

    Color32 DrawAndRead(int x, int y)
    {
        RenderSystem.DrawFrame();
        return _backend.GetPixel(x, y);
    }

    [Fact]
    public void ASpriteDrawsAsATexturedQuadSizedByItsPixelsPerUnit()
    {
        OrthoCamera();
        Quad("red", new Color32(255, 0, 0, 255));
        // Ten units over a hundred pixels: the two-unit quad covers the twenty pixels around the centre.
        Assert.Equal(new Color32(255, 0, 0, 255), DrawAndRead(50, 50));
        // The quad spans pixels 40 to 60, so (41, 59) lies just inside a corner and 35 lies five
        // pixels outside the left edge.
        Assert.Equal(new Color32(255, 0, 0, 255), DrawAndRead(41, 59));
        Assert.NotEqual(new Color32(255, 0, 0, 255), DrawAndRead(35, 50));
        Assert.Equal(1, SpriteRenderer.lastDrawCount);
    }

    /// <summary>
    /// The top quad is created first, so drawing in creation order would leave blue at the centre
    /// and fail.
    /// </summary>
    [Fact]
    public void TheHigherSortingOrderDrawsOnTopWhateverTheOrderOfCreation()
    {
        OrthoCamera();
        Quad("top", new Color32(0, 255, 0, 255), order: 5);
        Quad("bottom", new Color32(0, 0, 255, 255), order: 1);
        Assert.Equal(new Color32(0, 255, 0, 255), DrawAndRead(50, 50));
    }

    [Fact]
    public void ASortingLayerOutranksTheOrderWithinALayer()
    {
        OrthoCamera();
        int front = SortingLayer.AddLayer("Front");
        // The orders oppose the layers on purpose: -10 in Front must still cover 10 in the default
        // layer.
        var high = Quad("front", new Color32(0, 255, 0, 255), order: -10);
        high.sortingLayerName = "Front";
        Assert.Equal(front, high.sortingLayerID);
        Quad("default", new Color32(0, 0, 255, 255), order: 10);
        Assert.Equal(new Color32(0, 255, 0, 255), DrawAndRead(50, 50));
    }

    [Fact]
    public void CamerasOnlyDrawTheLayersTheyCull()
    {
        var camera = OrthoCamera();
        var quad = Quad("hidden", new Color32(255, 255, 0, 255));
        quad.gameObject.layer = 8;
        // Clears bit 8 alone, so the camera still draws the other layers.
        camera.cullingMask = ~(1 << 8);
        Assert.NotEqual(new Color32(255, 255, 0, 255), DrawAndRead(50, 50));
        Assert.Equal(0, SpriteRenderer.lastDrawCount);
    }

    [Fact]
    public void DisabledRenderersAndEmptySpritesDrawNothing()
    {
        OrthoCamera();
        var quad = Quad("off", new Color32(255, 0, 255, 255));
        quad.enabled = false;
        Quad("empty", new Color32(1, 1, 1, 255)).sprite = null;
        // The pixel is ignored; the call is needed to run a frame, which updates lastDrawCount.
        DrawAndRead(50, 50);
        Assert.Equal(0, SpriteRenderer.lastDrawCount);
    }

    [Fact]
    public void AFlippedSpriteMirrorsItsTexture()
    {
        OrthoCamera();
        var texture = new Texture2D(2, 1);
        texture.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel32(1, 0, new Color32(0, 0, 255, 255));
        texture.Apply();
        var renderer = new GameObject("flip").AddComponent<SpriteRenderer>()!;
        // Two texels at 0.2 pixels per unit are 10 units wide and fill the view, so x = 25 is the
        // middle of the left texel.
        renderer.sprite = Sprite.Create(texture, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 0.2f);
        Assert.Equal(new Color32(255, 0, 0, 255), DrawAndRead(25, 50));
        renderer.flipX = true;
        Assert.Equal(new Color32(0, 0, 255, 255), DrawAndRead(25, 50));
    }
}
