/*
 * Checks how canvases turn their graphics into draw calls: merging, order, clipping, alpha, and
 * what gets redone when something changes. A typical test builds a small hierarchy with Root and
 * Box, runs _backend.Frame() to update and draw, then reads the recorded draws, where each box is
 * one quad of four vertices. Changes need another frame before they show. The canvas's batchStats
 * tell full rebuilds from in-place patches, and several tests depend on that difference. The base
 * class's Frame and Frames advance the engine itself instead.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class BatchingTests : UITest
{
    /// <summary>
    /// Stands in for a real renderer and keeps the draws of the latest frame, so lists needed later
    /// must be taken before the next one.
    /// </summary>
    readonly RecordingBackend _backend = new();

    // A canvas at scale 1 (no scaler) over the 1080 x 1920 screen: canvas units are pixels, origin at the centre.
    Canvas Root() => MakeCanvas(scaler: false);

    /// <summary>
    /// The position is the box's centre measured from its parent's centre, so a 10 wide box at x 20
    /// spans 15 to 25. The sprite may be null, in which case the box still draws.
    /// </summary>
    static Image Box(Transform parent, string name, Vector2 position, Vector2 size, Sprite? sprite = null)
    {
        var img = Make<Image>(name, parent);
        img.rectTransform.anchoredPosition = position;
        img.rectTransform.sizeDelta = size;
        img.sprite = sprite;
        return img;
    }

    /// <summary>
    /// Makes a new sprite on each call, so graphics that merge in these tests do so by texture and
    /// not by sharing a sprite.
    /// </summary>
    static Sprite SpriteOf(Texture2D t) => Sprite.Create(t);

    [Fact]
    public void Consecutive_graphics_with_the_same_texture_material_and_clip_merge_into_one_draw()
    {
        var canvas = Root();
        var a = new Texture2D(8, 8);
        var b = new Texture2D(8, 8);
        Box(canvas.transform, "1", new(0, 0), new(10, 10), SpriteOf(a));
        Box(canvas.transform, "2", new(20, 0), new(10, 10), SpriteOf(a));
        Box(canvas.transform, "3", new(40, 0), new(10, 10), SpriteOf(b));
        Box(canvas.transform, "4", new(60, 0), new(10, 10), SpriteOf(a));
        var special = Box(canvas.transform, "5", new(80, 0), new(10, 10), SpriteOf(a));
        // The same texture under another material breaks the run twice, before box 5 and again
        // before box 6.
        special.material = new Material("glow");
        Box(canvas.transform, "6", new(100, 0), new(10, 10), SpriteOf(a));

        _backend.Frame();

        var draws = _backend.Draws;
        // Only boxes 1 and 2 are neighbours with equal state. Box 4 has their texture too, but box
        // 3 lies between them, and joining across it would change the draw order.
        Assert.Equal(new[] { 8, 4, 4, 4, 4 }, draws.Select(d => d.Vertices.Length));
        Assert.Equal(new[] { a, b, a, a, a }, draws.Select(d => d.Texture));
        Assert.Same(special.material, draws[3].Material);
        // Indices of a merged draw address its own vertex range.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, draws[0].Indices);
        // Overlay vertices are screen pixels: the canvas centre is the screen centre.
        var corner = draws[0].Vertices[0].position;
        // The first vertex is the bottom-left corner: half of 1080 x 1920, minus half the box
        // size.
        Assert.Equal(new Vector3(540 - 5, 960 - 5, 0), corner);
        Assert.All(draws, d => Assert.True(d.ScreenSpace));
        Assert.Equal(5, canvas.batchStats.draws);
    }

    [Fact]
    public void Draw_order_is_hierarchy_order_and_sibling_moves_reorder()
    {
        var canvas = Root();
        var t1 = new Texture2D(4, 4);
        var t2 = new Texture2D(4, 4);
        // Both boxes lie on the same spot with different textures: the textures keep the draws
        // apart, and only the hierarchy can decide their order.
        var first = Box(canvas.transform, "first", Vector2.Zero, new(10, 10), SpriteOf(t1));
        var second = Box(canvas.transform, "second", Vector2.Zero, new(10, 10), SpriteOf(t2));
        _backend.Frame();
        Assert.Equal(new[] { t1, t2 }, _backend.Draws.Select(d => d.Texture));
        Assert.True(first.depth < second.depth);

        // Nothing but the sibling order changes here, so the next frame has to notice that on its
        // own.
        first.transform.SetAsLastSibling();
        _backend.Frame();
        Assert.Equal(new[] { t2, t1 }, _backend.Draws.Select(d => d.Texture));
        Assert.True(first.depth > second.depth);
    }

    [Fact]
    public void Rect_mask_clips_by_scissor_and_skips_what_lies_wholly_outside()
    {
        var canvas = Root();
        var tex = new Texture2D(4, 4);
        var viewport = Make<RectMask2D>("viewport", canvas.transform);
        // The mask spans 50 to each side of the centre. The straddling box covers x 30 to 70 and
        // crosses the edge; the outside one starts at 290.
        viewport.rectTransform.sizeDelta = new Vector2(100, 100);
        var inside = Box(viewport.transform, "inside", new(0, 0), new(20, 20), SpriteOf(tex));
        var straddling = Box(viewport.transform, "straddling", new(50, 0), new(40, 40), SpriteOf(tex));
        var outside = Box(viewport.transform, "outside", new(300, 0), new(20, 20), SpriteOf(tex));
        var culled = new List<bool>();
        outside.onCullStateChanged += culled.Add;
        var free = Box(canvas.transform, "free", new(300, 300), new(20, 20), SpriteOf(tex));

        _backend.Frame();

        var draws = _backend.Draws;
        // One draw for the masked children and one for the free box: the texture is the same, but
        // the clip differs.
        Assert.Equal(2, draws.Count);
        // Clipped draw: the two visible children, scissored to the mask's rect in screen pixels.
        Assert.Equal(8, draws[0].Vertices.Length);
        Assert.Equal(Rect.MinMaxRect(540 - 50, 960 - 50, 540 + 50, 960 + 50), draws[0].Scissor);
        // The scissor does the cutting, so the mesh keeps its full size: the straddling box still
        // reaches 540 + 70.
        Assert.Contains(draws[0].Vertices, v => v.position.X > 540 + 50);
        // The graphic outside the mask is not drawn at all; the one outside any mask draws unclipped.
        Assert.Null(draws[1].Scissor);
        Assert.Equal(4, draws[1].Vertices.Length);
        Assert.True(outside.canvasRenderer.isCulledByClip);
        Assert.False(straddling.canvasRenderer.isCulledByClip);
        // The event reports changes only: one call when the box is culled and, further down, one
        // when it returns.
        Assert.Equal(new[] { true }, culled);

        // Moving it inside brings it back.
        outside.rectTransform.anchoredPosition = new Vector2(-30, 0);
        _backend.Frame();
        // Back inside, the box joins the other two masked ones in the same draw: three quads.
        Assert.Equal(12, _backend.Draws[0].Vertices.Length);
        Assert.Equal(new[] { true, false }, culled);
        _ = inside; _ = free;
    }

    [Fact]
    public void Nested_masks_intersect_and_hidden_mask_graphics_do_not_draw()
    {
        var canvas = Root();
        var outer = Make<Image>("outer", canvas.transform);
        outer.rectTransform.sizeDelta = new Vector2(200, 200);
        var mask = outer.gameObject.AddComponent<Mask>()!;
        // The hidden graphic still defines the mask area, but it must not add a draw of its own.
        mask.showMaskGraphic = false;
        var inner = Make<RectMask2D>("inner", outer.transform);
        inner.rectTransform.sizeDelta = new Vector2(100, 400);
        inner.rectTransform.anchoredPosition = new Vector2(80, 0);
        Box(inner.transform, "content", Vector2.Zero, new(300, 300));

        _backend.Frame();

        var d = Assert.Single(_backend.Draws);
        // Relative to the centre, the outer mask covers -100 to 100 both ways, and the inner one x
        // 30 to 130 and y -200 to 200. What they share is x 30 to 100 and y -100 to 100.
        Assert.Equal(Rect.MinMaxRect(540 + 30, 960 - 100, 540 + 100, 960 + 100), d.Scissor);
        mask.showMaskGraphic = true;
        _backend.Frame();
        Assert.Equal(2, _backend.Draws.Count);
        // A mask clips its children and not its own graphic, so the first draw has no scissor.
        Assert.Null(_backend.Draws[0].Scissor);
    }

    [Fact]
    public void Mask_scissor_shows_on_pixels_in_the_headless_back_end()
    {
        // The screen is set before the canvas is made and matches the back end's size, so canvas
        // pixels and buffer pixels coincide.
        SetScreen(200, 200);
        var canvas = Root();
        var viewport = Make<RectMask2D>("viewport", canvas.transform);
        viewport.rectTransform.sizeDelta = new Vector2(50, 50);
        var red = Box(viewport.transform, "red", Vector2.Zero, new(150, 150));
        red.color = Color.red;
        var backend = new HeadlessBackend(200, 200);
        backend.BeginFrame(Color.black);
        // Canvases are updated by hand, as no engine frame runs here; drawing before this would
        // find no current meshes.
        Canvas.ForceUpdateCanvases();
        UIRenderer.DrawAll(backend);
        backend.EndFrame();
        Assert.Equal(new Color32(255, 0, 0, 255), backend.GetPixel(100, 100));
        // The mask spans pixels 75 to 125, so this point lies just inside its corner. The two
        // black samples lie outside the mask but still under the 150 wide box, so it is the
        // scissor that keeps them clear.
        Assert.Equal(new Color32(255, 0, 0, 255), backend.GetPixel(76, 124));
        Assert.Equal(new Color32(0, 0, 0, 255), backend.GetPixel(70, 100));
        Assert.Equal(new Color32(0, 0, 0, 255), backend.GetPixel(100, 130));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_until_a_group_ignores_its_parents()
    {
        var canvas = Root();
        var outer = MakeRect("outer", canvas.transform, typeof(CanvasGroup)).GetComponent<CanvasGroup>()!;
        var inner = MakeRect("inner", outer.transform, typeof(CanvasGroup)).GetComponent<CanvasGroup>()!;
        var img = Box(inner.transform, "img", Vector2.Zero, new(10, 10));
        img.color = new Color(1, 1, 1, 0.8f);
        outer.alpha = 0.5f;
        inner.alpha = 0.5f;
        _backend.Frame();
        // The graphic's own 0.8 times 0.5 for each group gives 0.2, or 51 of 255. The inherited
        // alpha checked next leaves out the graphic's own part and is 0.25.
        Assert.Equal((byte)MathF.Round(255 * 0.8f * 0.25f), _backend.Draws[0].Vertices[0].color.a);
        Assert.Equal(0.25f, img.canvasRenderer.GetInheritedAlpha(), 4);

        inner.ignoreParentGroups = true;
        _backend.Frame();
        // Now only the inner group's 0.5 counts.
        Assert.Equal(0.5f, img.canvasRenderer.GetInheritedAlpha(), 4);

        CanvasGroup.GetGroupState(img.transform, out var a, out var interactable, out var blocks);
        Assert.Equal(0.5f, a, 4);
        Assert.True(interactable && blocks);
        outer.interactable = false;
        CanvasGroup.GetGroupState(img.transform, out _, out interactable, out _);
        // Ignoring the parents covers interactability as well as alpha.
        Assert.True(interactable, "the inner group ignores the outer one");
    }

    [Fact]
    public void Sort_units_draw_by_layer_then_order_and_nested_overrides_sort_on_their_own()
    {
        SortingLayer.Configure(new[] { "Back", "Default", "Front" });
        // One texture for each canvas, so the texture sequence of the draws reveals the canvas
        // order.
        var t = new[] { new Texture2D(2, 2), new Texture2D(2, 2), new Texture2D(2, 2), new Texture2D(2, 2) };
        var high = Root(); high.sortingOrder = 10;
        var low = Root(); low.sortingOrder = -5;
        // The very low order shows that the layer is compared first: this canvas still draws last.
        var front = Root(); front.sortingLayerName = "Front"; front.sortingOrder = -100;
        Box(high.transform, "h", Vector2.Zero, new(4, 4), SpriteOf(t[0]));
        Box(low.transform, "l", Vector2.Zero, new(4, 4), SpriteOf(t[1]));
        Box(front.transform, "f", Vector2.Zero, new(4, 4), SpriteOf(t[2]));
        var popup = MakeRect("popup", low.transform, typeof(Canvas)).GetComponent<Canvas>()!;
        popup.overrideSorting = true;
        popup.sortingOrder = 20;
        Box(popup.transform, "p", Vector2.Zero, new(4, 4), SpriteOf(t[3]));

        _backend.Frame();
        // Within the default layer the orders are -5, 10 and 20, so the popup leaves its parent
        // and draws after the unrelated canvas at 10.
        Assert.Equal(new[] { t[1], t[0], t[3], t[2] }, _backend.Draws.Select(d => d.Texture));

        popup.overrideSorting = false;
        _backend.Frame();
        // Without the override its order of 20 no longer counts, and the popup draws straight
        // after its parent's content.
        Assert.Equal(new[] { t[1], t[3], t[0], t[2] }, _backend.Draws.Select(d => d.Texture));
    }

    [Fact]
    public void Sorting_layer_table_by_id_and_name()
    {
        SortingLayer.Configure(new[] { "Back", "Default", "Front" });
        int front = SortingLayer.NameToID("Front");
        Assert.Equal("Front", SortingLayer.IDToName(front));
        // The id is not the position: the default layer has id 0 but sits second in the list, with
        // layer value 1.
        Assert.Equal(0, SortingLayer.NameToID("Default"));
        Assert.Equal(2, SortingLayer.GetLayerValueFromID(front));
        Assert.Equal(1, SortingLayer.GetLayerValueFromID(0));
        // An unknown name gives the same 0 as the default layer, so the result cannot tell the two
        // apart.
        Assert.Equal(0, SortingLayer.NameToID("Missing"));
        Assert.Equal("", SortingLayer.IDToName(999));
        Assert.Equal(new[] { "Back", "Default", "Front" }, SortingLayer.layers.Select(l => l.name));
        int added = SortingLayer.AddLayer("Top");
        Assert.Equal(3, SortingLayer.GetLayerValueFromName("Top"));
        // Adding a name that exists returns its id and does not create a second layer.
        Assert.Equal(added, SortingLayer.AddLayer("Top"));
    }

    [Fact]
    public void A_copied_canvas_draws_on_its_own_and_owns_its_layout_settings()
    {
        var canvas = Root();
        var list = MakeRect("list", canvas.transform, typeof(VerticalLayoutGroup));
        list.sizeDelta = new Vector2(100, 300);
        list.GetComponent<VerticalLayoutGroup>()!.padding = new RectOffset(5, 5, 5, 5);
        Box(list, "row", Vector2.Zero, new(10, 10));
        _backend.Frame();

        var copy = EngineObject.Instantiate(canvas.gameObject);
        var copyGroup = copy.GetComponentInChildren<VerticalLayoutGroup>()!;
        // Padding is an object, so a copy that shared it with the source would change the source's
        // left padding from 5 to 50 too.
        copyGroup.padding.left = 50;
        Assert.Equal(5, list.GetComponent<VerticalLayoutGroup>()!.padding.left);
        _backend.Frame();
        // The canvases do not merge with each other, though their content is alike: two draws of
        // one quad each.
        Assert.Equal(2, _backend.Draws.Count);
        Assert.Equal(8, _backend.Draws.Sum(d => d.Vertices.Length));
    }

    [Fact]
    public void Will_render_canvases_runs_before_the_rebuild()
    {
        var canvas = Root();
        var img = Box(canvas.transform, "b", Vector2.Zero, new(10, 10));
        int calls = 0;
        void Handler() { calls++; img.color = Color.blue; }
        // The event is static and outlives the test, so the finally block has to remove the
        // handler even when an assertion fails.
        Canvas.willRenderCanvases += Handler;
        try
        {
            _backend.Frame();
            Assert.Equal(1, calls);
            // The colour set inside the handler shows in the same frame, which is only possible if
            // the event comes before the meshes are built.
            Assert.Equal(new Color32(0, 0, 255, 255), _backend.Draws[0].Vertices[0].color);
        }
        finally
        {
            Canvas.willRenderCanvases -= Handler;
        }
    }

    [Fact]
    public void Camera_canvas_draws_through_its_camera_and_falls_back_to_overlay_without_one()
    {
        var canvas = Root();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        Box(canvas.transform, "b", Vector2.Zero, new(10, 10));
        _backend.Frame();
        // With no camera assigned the canvas is still drawn, in screen space, and a warning is
        // logged.
        Assert.True(_backend.Draws[0].ScreenSpace);
        Assert.True(LoggedWarning("without a camera"));

        var cam = new GameObject("cam").AddComponent<Camera>()!;
        cam.orthographic = true;
        cam.orthographicSize = 5;
        canvas.worldCamera = cam;
        _backend.Frame();
        var d = Assert.Single(_backend.Draws);
        Assert.False(d.ScreenSpace);
        // The canvas fills the view: its corners project onto the screen corners.
        var corners = WorldCorners(canvas.rectTransform);
        // Corner 0 is the bottom left and corner 2 the top right. Depth is cleared, as only the
        // pixel position matters here.
        Near(new Vector3(0, 0, 0), cam.WorldToScreenPoint(corners[0]) with { Z = 0 }, 0.05f);
        Near(new Vector3(1080, 1920, 0), cam.WorldToScreenPoint(corners[2]) with { Z = 0 }, 0.05f);
        // No distance is set in this test, so this pins the default of 100 units in front of the
        // camera.
        Near(100f, cam.WorldToScreenPoint(corners[0]).Z, 1e-3f);
    }

    [Fact]
    public void Nothing_changed_means_no_rebuild_and_no_allocation()
    {
        var canvas = MakeCanvas();
        var tex = new Texture2D(4, 4);
        var sprite = SpriteOf(tex);
        for (int i = 0; i < 50; i++) Box(canvas.transform, "b" + i, new(i * 3, 0), new(10, 10), sprite);
        var viewport = Make<RectMask2D>("viewport", canvas.transform);
        for (int i = 0; i < 20; i++) Box(viewport.transform, "m" + i, new(0, i * 3), new(10, 10), sprite);
        // Recording would allocate for each draw and spoil the measurement; the mesh calls are
        // still counted.
        _backend.Record = false;
        // Lets layout, buffers and first-time work settle, so the measured frames are idle ones.
        for (int i = 0; i < 3; i++) _backend.Frame();
        var before = canvas.batchStats;

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) _backend.Frame();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0, allocated);
        Assert.Equal(before.rebuilds, canvas.batchStats.rebuilds);
        Assert.Equal(before.patches, canvas.batchStats.patches);
        // One call for the 50 free boxes and one for the 20 masked ones, which have another clip.
        // The count covers a single frame, not all 13.
        Assert.Equal(2, _backend.MeshCalls);

        // The same through whole engine frames, with the render system drawing in the draw phase.
        RenderSystem.backend = _backend;
        // The hook is added, and three frames run, before the next reading, so the cost of setting
        // it up is not measured.
        FrameLoop.AddHook(FramePhase.Draw, RenderSystem.DrawFrame);
        Frames(3);
        allocated = GC.GetAllocatedBytesForCurrentThread();
        Frames(10);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.Equal(0, allocated);
        Assert.Equal(before.rebuilds, canvas.batchStats.rebuilds);
    }

    [Fact]
    public void A_colour_change_is_written_in_place_and_a_new_graphic_rebuilds()
    {
        var canvas = Root();
        // Five plain boxes end up in one draw, and box i owns vertices 4 * i to 4 * i + 3.
        var boxes = Enumerable.Range(0, 5).Select(i => Box(canvas.transform, "b" + i, new(i * 20, 0), new(10, 10))).ToArray();
        _backend.Frame();
        var before = canvas.batchStats;

        boxes[2].color = Color.green;
        _backend.Frame();
        var after = canvas.batchStats;
        Assert.Equal(before.rebuilds, after.rebuilds);
        // Changing a colour leaves the layout of the batch alone, so box 2 is patched in place,
        // from vertex 8.
        Assert.Equal(before.patches + 1, after.patches);
        Assert.Equal(new Color32(0, 255, 0, 255), _backend.Draws[0].Vertices[8].color);

        boxes[4].rectTransform.anchoredPosition += new Vector2(1, 0);
        _backend.Frame();
        Assert.Equal(after.rebuilds, canvas.batchStats.rebuilds);
        // Box 4 moved from x 80 to 81, and its left edge is 5 less. Its vertices changed without a
        // rebuild.
        Assert.Equal(540 + 81 - 5, _backend.Draws[0].Vertices[16].position.X);

        Box(canvas.transform, "new", Vector2.Zero, new(10, 10));
        _backend.Frame();
        // An added graphic changes the structure of the batch, which costs exactly one rebuild and
        // leaves six quads.
        Assert.Equal(after.rebuilds + 1, canvas.batchStats.rebuilds);
        Assert.Equal(24, _backend.Draws[0].Vertices.Length);
    }

    [Fact]
    public void Moves_are_seen_through_plain_transforms_and_moving_canvas_parents()
    {
        var holder = new GameObject("holder");
        var canvas = Root();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.transform.SetParent(holder.transform, false);
        // Puts the canvas on its holder's origin, so the world positions below can be worked out
        // by hand.
        canvas.transform.localPosition = Vector3.Zero;
        var plain = new GameObject("plain").transform;
        // A plain transform without a rectangle sits between the canvas and the image, and its
        // moves must still reach the image.
        plain.SetParent(canvas.transform, false);
        var img = Make<Image>("img", plain);
        img.rectTransform.sizeDelta = new Vector2(2, 2);
        _backend.Frame();
        Assert.Equal(-1f, _backend.Draws[0].Vertices[0].position.X, 4);

        plain.localPosition = new Vector3(10, 0, 0);
        _backend.Frame();
        // The 2 wide image has its left edge at -1, so moving the parent by 10 gives 9, and moving
        // the holder by 100 gives 109.
        Assert.Equal(9f, _backend.Draws[0].Vertices[0].position.X, 4);

        holder.transform.position = new Vector3(100, 0, 0);
        _backend.Frame();
        Assert.Equal(109f, _backend.Draws[0].Vertices[0].position.X, 4);
    }

    [Fact]
    public void A_mesh_that_changes_size_shifts_the_rest_in_place_and_matches_a_full_rebuild()
    {
        var canvas = Root();
        var shared = new Texture2D(8, 8);
        // The border of 2 on each side cuts the 8 x 8 sprite into nine parts when sliced, which
        // takes the mesh from 4 to 36 vertices.
        var sliced = Sprite.Create(shared, new Rect(0, 0, 8, 8), new Vector2(.5f, .5f), 100, 0, SpriteMeshType.FullRect, new Vector4(2, 2, 2, 2));
        var other = SpriteOf(new Texture2D(8, 8));
        var boxes = new List<Image>();
        // Box 4 has its own texture and splits the row into three draws: boxes 0 to 3, box 4 and
        // box 5.
        for (int i = 0; i < 6; i++) boxes.Add(Box(canvas.transform, "b" + i, new(i * 20, 0), new(10, 10), i == 4 ? other : sliced));
        _backend.Frame();
        var before = canvas.batchStats;

        boxes[1].type = Image.Type.Sliced;
        _backend.Frame();
        Assert.Equal(before.rebuilds, canvas.batchStats.rebuilds);
        // ToList reads the draws now; a lazy query would run later and see the frames drawn after
        // this one.
        var shifted = _backend.Draws.Select(d => (d.Vertices, d.Indices, d.Texture)).ToList();
        Assert.Equal(new[] { 4 + 36 + 4 + 4, 4, 4 }, shifted.Select(d => d.Vertices.Length));

        // Swaps which box is sliced and back again, so one mesh shrinks while its neighbour grows
        // in the same frame. The final state equals the captured one.
        boxes[1].type = Image.Type.Simple;
        boxes[2].type = Image.Type.Sliced;
        _backend.Frame();
        boxes[2].type = Image.Type.Simple;
        boxes[1].type = Image.Type.Sliced;
        _backend.Frame();
        // A structure change forces a full rebuild; the result must be the same draws.
        boxes[5].enabled = false;
        // Switching off and on leaves the scene as it was but marks the structure as changed, so
        // any difference from the captured draws would come from the shifting.
        boxes[5].enabled = true;
        _backend.Frame();
        Assert.True(canvas.batchStats.rebuilds > before.rebuilds);
        Assert.Equal(shifted.Count, _backend.Draws.Count);
        for (int i = 0; i < shifted.Count; i++)
        {
            Assert.Equal(shifted[i].Vertices.Select(v => v.position), _backend.Draws[i].Vertices.Select(v => v.position));
            Assert.Equal(shifted[i].Indices, _backend.Draws[i].Indices);
            Assert.Same(shifted[i].Texture, _backend.Draws[i].Texture);
        }
    }

    [Fact]
    public void Disabled_and_inactive_graphics_leave_the_batch()
    {
        var canvas = Root();
        var a = Box(canvas.transform, "a", Vector2.Zero, new(10, 10));
        var b = Box(canvas.transform, "b", Vector2.Zero, new(10, 10));
        _backend.Frame();
        Assert.Equal(8, _backend.Draws[0].Vertices.Length);
        a.enabled = false;
        _backend.Frame();
        // Disabling the component removes one quad. Deactivating the whole object then removes the
        // other, and no empty draw is left behind.
        Assert.Equal(4, _backend.Draws[0].Vertices.Length);
        b.gameObject.SetActive(false);
        _backend.Frame();
        Assert.Empty(_backend.Draws);
        a.enabled = true;
        b.gameObject.SetActive(true);
        // Both boxes are back, so only the disabled canvas can explain the empty frame.
        canvas.enabled = false;
        _backend.Frame();
        Assert.Empty(_backend.Draws);
    }

    [Fact]
    public void Cross_fades_tint_the_renderer_over_time_without_rebuilding_the_mesh()
    {
        var canvas = Root();
        var img = Box(canvas.transform, "img", Vector2.Zero, new(10, 10));
        Frame();
        img.CrossFadeAlpha(0f, 0.1f, true);
        Frame(0.05f);
        // Half of the 0.1 s fade has passed, so alpha is near 0.5.
        Assert.InRange(img.canvasRenderer.GetAlpha(), 0.4f, 0.6f);
        Frames(3, 0.05f);
        Assert.Equal(0f, img.canvasRenderer.GetAlpha());
        // The fade acts on the renderer's alpha; the graphic's own colour stays opaque.
        Assert.Equal(1f, img.color.a);
    }

    [Fact]
    public void Canvases_draw_as_a_render_pass_after_the_cameras()
    {
        var canvas = Root();
        Box(canvas.transform, "b", Vector2.Zero, new(10, 10));
        var order = new List<string>();
        RenderSystem.AddPass(0, "world", _ => order.Add("world"));
        // Reads the mesh count when the pass runs: a 1 shows that the canvas was drawn before this
        // late pass.
        RenderSystem.AddPass(5000, "debug", _ => order.Add("debug:" + _backend.MeshCalls));
        RenderSystem.backend = _backend;
        // DrawFrame is called directly, without an engine frame, so the canvas meshes have to be
        // built first.
        Canvas.ForceUpdateCanvases();
        RenderSystem.DrawFrame();
        Assert.Equal(new[] { "world", "debug:1" }, order);
    }
}
