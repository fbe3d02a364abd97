/*
 * Checks the components that adapt effects to the UI around them: UIMask and RenderMask write a
 * clip rectangle into materials, EffectClip writes an area, and UIEffectSort sets sorting layer
 * and order. Rectangles are Vector4 values holding min x, min y, max x and max y in world units.
 * Where a component needs its fields before it wakes, the test builds it on an inactive object,
 * sets the fields and then activates it.
 */
using System.Numerics;
using Client.Tests.UI;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui.Effects;

/// <summary>Clip rectangles and areas that the effect components hand to their materials.</summary>
public sealed class EffectClippingTests : UiWorldTest
{
    /// <summary>
    /// A material that was given no clip rectangle reads back as all zeros, so this value means
    /// that nothing has been clipped.
    /// </summary>
    static readonly Vector4 Unset = default;

    // An effect: a quad mesh renderer under the parent, with its own material.
    static MeshRenderer Effect(Transform parent, string name = "Effect")
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        // Passing false keeps the local position and scale, so the effect takes on the parent's
        // placement.
        go.transform.SetParent(parent, false);
        go.GetComponent<MeshFilter>()!.sharedMesh = Primitives.CreateMesh(PrimitiveType.Quad);
        var r = go.GetComponent<MeshRenderer>()!;
        r.sharedMaterial = new Material("Effect") { shaderName = "Effects/Glow" };
        return r;
    }

    (RectMask2D mask, ScrollRect scroll, RectTransform content) ScrollView(float x, float y, float w, float h)
    {
        var view = Box("View", Canvas.transform, x, y, w, h, typeof(ScrollRect));
        var viewport = Box("Viewport", view, 0, 0, w, h, typeof(RectMask2D));
        // Four times the viewport's height, so the content has room to scroll. The mask sits on
        // the viewport, a child of the view, so moving the view moves the mask too.
        var content = Box("Content", viewport, 0, 0, w, h * 4);
        var scroll = view.GetComponent<ScrollRect>()!;
        scroll.viewport = viewport;
        scroll.content = content;
        return (viewport.GetComponent<RectMask2D>()!, scroll, content);
    }

    /// <summary>
    /// Reading back the vector shows what a component wrote; whether the shader uses it is a
    /// separate switch, UseClipRect.
    /// </summary>
    static Vector4 Clip(Material m) => m.GetVector(ShaderProgram.ClipRect);

    [Fact]
    public void UIMask_clips_every_effect_below_it_to_the_mask_and_follows_a_moved_mask_when_scrolled_or_refocused()
    {
        var (mask, scroll, content) = ScrollView(100, 200, 300, 150);
        var holder = Box("Holder", content, 10, 10, 50, 50);
        // Kept inactive until the mask is set and both effects are in place, so that UIMask finds
        // them when it wakes.
        holder.gameObject.SetActive(false);
        var a = Effect(holder, "A");
        var b = Effect(a.transform, "B");
        var uiMask = holder.gameObject.AddComponent<UIMask>()!;
        uiMask.Mask = mask;
        holder.gameObject.SetActive(true);
        Frame();

        Assert.Equal(2, uiMask.m_matList.Count);
        foreach (var r in new[] { a, b })
        {
            // The mask starts at (100, 200) and measures 300 x 150, so its far corner is (400,
            // 350).
            Assert.Equal(new Vector4(100, 200, 400, 350), Clip(r.material));
            Assert.Equal(1f, r.material.GetFloat(ShaderProgram.UseClipRect));
        }
        // The renderers do not share a material, so the clip has to be written to both.
        Assert.NotSame(a.material, b.material);

        // The first frame's initialisation has no scroll view; one given later re-applies on every scroll.
        uiMask.Init(mask, scroll);
        ((RectTransform)scroll.transform).anchoredPosition = new Vector2(150, 250);
        // Invoking the event stands for a scroll. The view has moved to (150, 250), which puts the
        // far corner at (450, 400).
        scroll.onValueChanged.Invoke(Vector2.Zero);
        Assert.Equal(new Vector4(150, 250, 450, 400), Clip(a.material));

        ((RectTransform)scroll.transform).anchoredPosition = new Vector2(0, 0);
        // Losing focus must not re-apply the clip: the mask has already moved, yet the old
        // rectangle stays until focus returns.
        EngineRuntime.NotifyFocus(false);
        Assert.Equal(new Vector4(150, 250, 450, 400), Clip(a.material));
        EngineRuntime.NotifyFocus(true);
        Assert.Equal(new Vector4(0, 0, 300, 150), Clip(a.material));
    }

    [Fact]
    public void Sprite_renderers_stand_in_for_particle_systems_and_come_first()
    {
        var (mask, scroll, content) = ScrollView(0, 0, 100, 100);
        var holder = Box("Holder", content, 0, 0, 10, 10);
        holder.gameObject.SetActive(false);
        var mesh = Effect(holder, "Mesh");
        var spark = new GameObject("Spark", typeof(SpriteRenderer)).GetComponent<SpriteRenderer>()!;
        // The sprite sits below the mesh in the hierarchy, so its first place in the list comes
        // from its kind and not from its depth.
        spark.transform.SetParent(mesh.transform, false);
        var uiMask = holder.gameObject.AddComponent<UIMask>()!;
        uiMask.Mask = mask;
        var rm = spark.gameObject.AddComponent<RenderMask>()!;
        // The Particle type accepts the SpriteRenderer on this object, which is why the warning
        // about a missing ParticleSystem must not appear.
        rm.maskTye = MaskType.Particle;
        holder.gameObject.SetActive(true);
        Frame();

        Assert.Equal(new[] { spark.material, mesh.material }, uiMask.m_matList);
        rm.Init(mask, scroll);
        // RenderMask and UIMask work on the same material instance, so both write their clip to
        // the same place.
        Assert.Same(spark.material, rm.mt);
        Assert.Equal(new Vector4(0, 0, 100, 100), Clip(spark.material));
        Assert.False(LoggedWarning("没有 ParticleSystem"));
    }

    [Fact]
    public void A_mask_nested_in_a_moved_and_scaled_parent_clips_to_its_own_world_corners()
    {
        var outer = Box("Outer", Canvas.transform, 50, 60, 600, 600, typeof(RectMask2D));
        outer.localScale = new Vector3(2, 2, 1);
        var inner = Box("Inner", outer, 10, 20, 100, 40, typeof(RectMask2D));
        var effect = Effect(inner);
        var uiMask = inner.gameObject.AddComponent<UIMask>()!;
        // UIMask clips at once without a scroll view, unlike RenderMask, which waits until it has
        // both.
        uiMask.Init(inner.GetComponent<RectMask2D>(), null);
        // (50 + 2·10, 60 + 2·20) to that plus 2·(100, 40).
        Assert.Equal(new Vector4(70, 100, 270, 180), Clip(effect.material));
    }

    /// <summary>
    /// Pairs each type with the part of the warning that names the missing component.
    /// </summary>
    public static TheoryData<MaskType, string> MissingParts => new()
    {
        { MaskType.Particle, "没有 ParticleSystem" },
        { MaskType.MeshRender, "没有 MeshRenderer" },
        { MaskType.Img, "没有 Image" },
    };

    [Theory]
    [MemberData(nameof(MissingParts))]
    public void RenderMask_without_the_part_its_type_names_says_so_and_clips_nothing(MaskType type, string warning)
    {
        var (mask, scroll, content) = ScrollView(0, 0, 200, 200);
        var go = Box("Lonely", content, 0, 0, 10, 10).gameObject;
        // Inactive while the type is set, so the component wakes with the type under test.
        go.SetActive(false);
        var rm = go.AddComponent<RenderMask>()!;
        rm.maskTye = type;
        go.SetActive(true);
        rm.Init(mask, scroll);
        Assert.True(LoggedWarning(warning));
        // With no material found, even a complete Init writes nothing and does not throw.
        Assert.Null(rm.mt);
    }

    [Fact]
    public void RenderMask_clips_only_once_both_mask_and_scroll_view_are_set_and_again_on_refresh_and_enable()
    {
        var (mask, scroll, content) = ScrollView(20, 30, 200, 100);
        var effect = Effect(content);
        effect.gameObject.SetActive(false);
        var rm = effect.gameObject.AddComponent<RenderMask>()!;
        rm.maskTye = MaskType.MeshRender;
        effect.gameObject.SetActive(true);
        // The material is picked up when the object is activated, before Init is called.
        Assert.Same(effect.material, rm.mt);

        // A mask alone is not enough: neither the rectangle nor the switch that turns clipping on
        // is written.
        rm.Init(mask, null);
        Assert.Equal(Unset, Clip(rm.mt!));
        Assert.Equal(0f, rm.mt!.GetFloat(ShaderProgram.UseClipRect));

        rm.Init(mask, scroll);
        // The mask starts at (20, 30) and measures 200 x 100, giving a far corner of (220, 130).
        Assert.Equal(new Vector4(20, 30, 220, 130), Clip(rm.mt));

        ((RectTransform)scroll.transform).anchoredPosition = new Vector2(40, 50);
        // Refresh works the rectangle out again from where the mask is now: 40 + 200 and 50 + 100.
        rm.Refresh();
        Assert.Equal(new Vector4(40, 50, 240, 150), Clip(rm.mt));

        ((RectTransform)scroll.transform).anchoredPosition = new Vector2(0, 0);
        // Enabling applies the clip again with the mask and scroll view kept from Init, so neither
        // has to be passed a second time.
        rm.enabled = false;
        rm.enabled = true;
        Assert.Equal(new Vector4(0, 0, 200, 100), Clip(rm.mt));
    }

    [Fact]
    public void RenderMask_on_an_image_clips_a_copy_never_the_material_every_graphic_shares()
    {
        var (mask, scroll, content) = ScrollView(0, 0, 100, 100);
        var image = Box("Glow", content, 0, 0, 10, 10, typeof(Image)).GetComponent<Image>()!;
        var rm = image.gameObject.AddComponent<RenderMask>()!;
        rm.maskTye = MaskType.Img;
        rm.Init(mask, scroll);

        // Graphics without a material of their own draw with the shared default one, so a clip
        // written there would affect unrelated graphics too.
        Assert.NotSame(Graphic.defaultGraphicMaterial, rm.mt);
        Assert.Same(rm.mt, image.material);
        Assert.Equal(1f, rm.mt!.GetFloat(ShaderProgram.UseClipRect));
        // The shared material must not even have gained the property.
        Assert.False(Graphic.defaultGraphicMaterial.HasProperty(ShaderProgram.UseClipRect));
    }

    [Fact]
    public void EffectClip_sets_the_area_once_sized_by_the_canvas_scale()
    {
        // At scale 2 the 100 x 50 area covers 200 x 100 world units, so its half sizes come out as
        // 100 and 50.
        Canvas.transform.localScale = new Vector3(2, 2, 1);
        var area = Box("Area", Canvas.transform, 0, 0, 100, 50);
        // A centred pivot makes the position the middle of the area: 300 ± 100 and 400 ± 50 give
        // (200, 350, 400, 450).
        area.pivot = new Vector2(0.5f, 0.5f);
        area.position = new Vector3(300, 400, 0);
        var effect = Effect(area);
        var clip = area.gameObject.AddComponent<global::UI.EffectClip>()!;
        clip.m_rectTrans = area;
        Frame();

        Assert.Equal(2f, clip.m_canvasScale);
        Assert.Equal((100f, 50f), (clip.m_halfWidth, clip.m_halfHeight));
        Assert.Equal(new Vector4(200, 350, 400, 450), effect.material.GetVector(ShaderProgram.Area));
        Assert.Equal(new Vector4(0, 0, 200, 100), clip.CalculateArea(new Vector3(100, 50, 0)));

        // The area is not followed after the first frame: it moves to the origin, yet the material
        // keeps the first rectangle.
        area.position = new Vector3(0, 0, 0);
        Frames(2);
        Assert.Equal(new Vector4(200, 350, 400, 450), effect.material.GetVector(ShaderProgram.Area));
    }

    [Fact]
    public void EffectClip_without_a_Canvas_object_warns_and_leaves_the_effects_unclipped()
    {
        // EffectClip looks for its canvas by object name, so renaming the object is enough to hide
        // it.
        Canvas.gameObject.name = "Screen";
        var area = Box("Area", Canvas.transform, 0, 0, 100, 50);
        var effect = Effect(area);
        area.gameObject.AddComponent<global::UI.EffectClip>()!.m_rectTrans = area;
        Frame();
        Assert.True(LoggedWarning("no scene object named \"Canvas\""));
        Assert.False(effect.material.HasProperty(ShaderProgram.Area));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// When inheriting, the canvas order is added, 20 + 3 = 23, and the canvas layer is used.
    /// Otherwise the component's own order 3 and layer apply.
    /// </summary>
    [Theory]
    [InlineData(true, 20, 3, 23, "Front")]
    [InlineData(false, 20, 3, 3, "Back")]
    public void UIEffectSort_puts_every_renderer_below_in_a_layer_and_order(bool inherit, int canvasOrder, int order, int expected, string layer)
    {
        int front = SortingLayer.AddLayer("Front"), back = SortingLayer.AddLayer("Back");
        var sub = Box("Sub", Canvas.transform, 0, 0, 100, 100, typeof(Canvas)).GetComponent<Canvas>()!;
        // A nested canvas uses its own layer and order only when it overrides sorting.
        sub.overrideSorting = true;
        sub.sortingLayerID = front;
        sub.sortingOrder = canvasOrder;
        var holder = Box("Holder", sub.transform, 0, 0, 10, 10);
        var a = Effect(holder, "A");
        var b = Effect(a.transform, "B");
        var sort = holder.gameObject.AddComponent<UIEffectSort>()!;
        sort.inheritParent = inherit;
        // Deliberately a different layer from the canvas's, so the result shows which of the two
        // was used.
        sort.sortingLayerId = back;
        sort.sortingOrder = order;
        sort.SetSorts();

        foreach (var r in new[] { a, b })
        {
            Assert.Equal(expected, r.sortingOrder);
            Assert.Equal(layer, r.sortingLayerName);
        }
        // Inheriting also overwrites the component's own layer field with that of the canvas.
        Assert.Equal(inherit ? front : back, sort.sortingLayerId);
    }

    [Fact]
    public void UIEffectSort_without_a_canvas_above_leaves_the_renderers_alone()
    {
        var loose = new GameObject("Loose");
        var r = Effect(loose.transform);
        // Differs from the order set on the component, so any change to the renderer would show.
        r.sortingOrder = 7;
        var sort = loose.AddComponent<UIEffectSort>()!;
        sort.sortingOrder = 3;
        sort.SetSorts();
        Assert.Equal(7, r.sortingOrder);
    }
}
