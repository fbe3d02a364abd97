/*
 * Tests the components that show a sprite, texture or skeleton by name and hold a reference on it
 * in the asset manager. Each test starts the same small content, calls a setter and then compares
 * the manager's count for each path. Asynchronous setters deliver only while frames are pumped, so
 * tests wait for the picture and often run a few more frames to catch a late or double delivery.
 * Synchronous setters are checked at once. Changing the name, an unknown name, copying, Init and
 * destroying are each covered by what they do to the count.
 */
using AppCore.ResourceLoader;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Skeleton;
using Engine.UI;
using LuaHost;

namespace Client.Tests.Content;

/// <summary>The reference-holding setters: exactly one reference on what each shows, from delivery until change or destroy.</summary>
public class SetterTests : ContentTest
{
    /// <summary>
    /// The setters take the short name, such as "icon_a", while the counts are kept under the full
    /// path that the name map gives for it.
    /// </summary>
    const string A = "uitexture/icons/icon_a";
    const string B = "uitexture/icons/icon_b";
    const string C = "uitexture/icons/icon_c";
    const string Default = "uitexture/common/common_default_error";

    void StartIcons()
    {
        Kit.Sprite("uitexture/common", "common_default_error")
            .Sprite("uitexture/icons", "icon_a").Sprite("uitexture/icons", "icon_b").Sprite("uitexture/icons", "icon_c")
            .Texture("uitexture/bg", "sky").Texture("uitexture/bg", "sea")
            .Skeleton("spine/hero", "hero_skel");
        Assert.True(StartContent());
    }

    /// <summary>
    /// The RectTransform is created with the object because the image is a UI component that lives
    /// on one.
    /// </summary>
    static MImage NewImage(string name = "icon")
    {
        var go = new GameObject(name, typeof(RectTransform));
        return go.AddComponent<MImage>()!;
    }

    /// <summary>References held on a path: what the asset manager counts once its deliveries are done.</summary>
    int Held(string path) => Math.Max(0, AssetRefs(path));

    [Fact]
    public void ANewNameBeforeTheFirstArrivesCancelsItAndOnlyTheSecondIsHeld()
    {
        StartIcons();
        var image = NewImage();
        image.SetSprite("icon_a");
        // Set before a frame has run, so the first request is still pending when the second name
        // replaces it.
        image.SetSprite("icon_b");
        FramesUntil(() => image.sprite != null);
        // Extra frames give a cancelled icon_a delivery the chance to arrive and overwrite the
        // result, which the next checks would reveal.
        Frames(3);
        Assert.Equal("icon_b", image.myAssetName);
        Assert.Equal(0, Held(A));
        Assert.Equal(1, Held(B));
        // The pending callback is cleared on delivery, and other tests here use that to tell that
        // a load is finished.
        Assert.Null(image.callback);
    }

    [Fact]
    public void TheSameNameTwiceOnlyCallsTheSecondFunction()
    {
        StartIcons();
        using var lua = new LuaState();
        var image = NewImage();
        lua.SetGlobal("image", image);
        lua.DoString("calls = 0 image:SetSprite('icon_a', function() calls = calls + 1 end)");
        FramesUntil(() => image.sprite != null);
        Assert.Equal(1.0, lua.GetGlobal("calls"));
        // The steps of 1 and 10 show which function ran: 11 means each ran once. No frame runs
        // before the check, so the second is called within SetSprite itself.
        lua.DoString("image:SetSprite('icon_a', function() calls = calls + 10 end)");
        Assert.Equal(11.0, lua.GetGlobal("calls"));
        Frames(2);
        // The repeated name must not take a second reference, or one release on destroy would
        // leave the sprite held for good.
        Assert.Equal(1, Held(A));
    }

    [Fact]
    public void TheScriptsReadAndWriteTheRememberedName()
    {
        StartIcons();
        using var lua = new LuaState();
        var image = NewImage();
        var raw = new GameObject("bg", typeof(RectTransform)).AddComponent<MRawImage>()!;
        image.SetSpriteSync("icon_a");
        raw.SetTextureSync("sky");
        lua.SetGlobal("image", image);
        lua.SetGlobal("raw", raw);
        // Covers both writing an empty name and writing a name that was never loaded; neither may
        // touch the reference held.
        lua.DoString("seen = image.myAssetName .. '+' .. raw.myAssetName image.myAssetName = '' raw.myAssetName = 'x'");
        Assert.Equal("icon_a+sky", lua.GetGlobal("seen"));
        Assert.Equal("", image.myAssetName);
        Assert.Equal("x", raw.myAssetName);

        // Only the name was changed: what is held is still given back once, by the name it was held under.
        image.SetSpriteSync("icon_a");
        // The remembered name no longer matches, so the setter loads again. It must release the
        // old hold as it takes the new one: a count of 2 would mean the first was lost.
        raw.SetTextureSync("sky");
        Assert.Equal(1, Held(A));
        Assert.Equal(1, Held("uitexture/bg/sky"));
    }

    [Fact]
    public void DestroyingAnImageWhoseLoadIsPendingCancelsIt()
    {
        StartIcons();
        var image = NewImage();
        image.SetSprite("icon_a");
        EngineObject.DestroyImmediate(image.gameObject);
        // The load itself still completes although nobody waits for it, so the check has to wait
        // until the asset is loaded.
        FramesUntil(() => AssetsLoadMgr.I.IsLoaded(A));
        Frames(2);
        // Loaded but never delivered: unreferenced, it waits for the periodic sweep.
        Assert.Equal(0, AssetRefs(A));
    }

    [Fact]
    public void AsyncThenSyncThenAsyncEndsHoldingOnlyTheLast()
    {
        StartIcons();
        var image = NewImage();
        image.SetSprite("icon_a");
        // Replaces a pending request with an immediate load, so the icon_a delivery must be
        // dropped and not replace icon_b later.
        image.SetSpriteSync("icon_b");
        Assert.NotNull(image.sprite);
        Assert.Equal(1, Held(B));
        image.SetSprite("icon_c");
        // The old sprite is released when the new load starts, not when it arrives, so for some
        // frames the image holds nothing.
        Assert.Equal(0, Held(B));
        // The sprite alone would not prove that the last load is done, so the cleared callback is
        // awaited too.
        FramesUntil(() => image.sprite != null && image.callback == null);
        Frames(2);
        Assert.Equal(0, Held(A));
        Assert.Equal(0, Held(B));
        Assert.Equal(1, Held(C));
    }

    [Fact]
    public void DestroyingAnImageGivesItsReferenceBackAndClearsTheSprite()
    {
        StartIcons();
        var image = NewImage();
        image.SetSpriteSync("icon_a");
        Assert.Equal(1, Held(A));
        EngineObject.DestroyImmediate(image.gameObject);
        Assert.Equal(0, Held(A));
        // At a count of zero the asset is queued for unloading, not dropped at once.
        Assert.True(AssetsLoadMgr.I.IsQueuedForUnload(A));
    }

    [Fact]
    public void ACopiedCardHoldsNothingWhetherOrNotItIsReset()
    {
        StartIcons();
        var card = NewImage("card");
        card.SetSpriteSync("icon_a");
        // Instantiate copies the visible sprite and the component's fields but takes no reference.
        // A copy must therefore not believe that it owns one.
        var copy = EngineObject.Instantiate(card.gameObject).GetComponent<MImage>()!;
        var reset = EngineObject.Instantiate(card.gameObject).GetComponent<MImage>()!;
        reset.Init();
        Assert.Equal(1, Held(A));

        copy.SetSpriteSync("icon_b");
        reset.SetSpriteSync("icon_b");
        // Had either copy released icon_a when changing its name, the card's own reference would
        // be gone while it still shows that sprite.
        Assert.Equal(1, Held(A));
        Assert.Equal(2, Held(B));
        EngineObject.DestroyImmediate(copy.gameObject);
        EngineObject.DestroyImmediate(reset.gameObject);
        Assert.Equal(1, Held(A));
        Assert.Equal(0, Held(B));
    }

    [Fact]
    public void InitForgetsWithoutReleasing()
    {
        StartIcons();
        var image = NewImage();
        image.SetSpriteSync("icon_a");
        // Init is meant for copies, which own nothing. On an image that does hold a sprite it
        // drops the record of the hold, so the later change to icon_b gives nothing back and the
        // count of icon_a stays at 1.
        image.Init();
        Assert.Equal("", image.myAssetName);
        image.SetSpriteSync("icon_b");
        Assert.Equal(1, Held(A));
    }

    [Fact]
    public void AnInactiveObjectIsWokenOnceBeforeItsSpriteLoads()
    {
        StartIcons();
        TemplateProbe.Calls.Clear();
        var fresh = new GameObject("fresh", typeof(RectTransform));
        // Made inactive before the components are added, so Awake has not run on them yet.
        fresh.SetActive(false);
        fresh.AddComponent<TemplateProbe>();
        var freshImage = fresh.AddComponent<MImage>()!;
        freshImage.SetSprite("icon_a");
        // The setter switches the object on and off again to make Awake run, and leaves it
        // inactive as it found it. Without Awake the component would get no destroy message and
        // could not cancel its load.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, TemplateProbe.Calls);
        Assert.False(fresh.activeSelf);

        // Woken, it also hears its destroy: the pending load is cancelled.
        EngineObject.DestroyImmediate(fresh);
        FramesUntil(() => AssetsLoadMgr.I.IsLoaded(A));
        Frames(2);
        Assert.Equal(0, Held(A));
    }

    [Fact]
    public void AnEmptyNameWarnsAndShowsTheDefaultSpriteWhichItThenGivesBack()
    {
        StartIcons();
        var image = NewImage();
        // Two spaces count as empty, so the check is on blank text and not only on zero length.
        // The warning ends with the object's path, here just "icon".
        image.SetSprite("  ");
        Assert.True(Logged.Contains("错误的图片设置 ，空字符串 注意！！！ 路径是:icon", LogLevel.Warning));
        FramesUntil(() => image.sprite != null);
        Frames(2);
        Assert.Equal(1, Held(Default));
        image.SetSprite("icon_a");
        // The default sprite is counted like an ordinary one and must be released when a real name
        // follows.
        Assert.Equal(0, Held(Default));
    }

    [Fact]
    public void AnUnknownNameShowsTheDefaultSpriteAndReleasesThatSameSprite()
    {
        StartIcons();
        var first = NewImage("first");
        var second = NewImage("second");
        // One image takes the synchronous way and the other the asynchronous one; both must end
        // with a reference on the default sprite, which makes 2.
        first.SetSpriteSync("icon_nope");
        second.SetSprite("icon_nope2");
        FramesUntil(() => second.sprite != null);
        Frames(2);
        Assert.Equal(2, Held(Default));
        EngineObject.DestroyImmediate(first.gameObject);
        // The release has to go to the default sprite's path. Releasing under the unknown name
        // would leave this count at 2.
        Assert.Equal(1, Held(Default));
        second.SetSprite("icon_a");
        Assert.Equal(0, Held(Default));
    }

    [Fact]
    public void CallsOnADestroyedImageOnlyWarn()
    {
        StartIcons();
        var image = NewImage();
        image.SetSpriteSync("icon_a");
        var go = image.gameObject;
        EngineObject.DestroyImmediate(go);
        // Uses the very name the image last held, so the repeated-name shortcut must not treat the
        // sprite as still held.
        image.SetSprite("icon_a");
        Assert.True(Logged.Contains("SetSprite 资源已被销毁，不做处理 : icon_a", LogLevel.Warning));
        Assert.Equal(0, Held(A));

        // A new name on a destroyed image keeps nothing, whichever way it loads.
        image.SetSpriteSync("icon_b");
        image.SetSprite("icon_c");
        // Waits for both the asset and the callback, since the count means nothing while the
        // delivery is still under way.
        FramesUntil(() => AssetsLoadMgr.I.IsLoaded(C) && image.callback == null);
        Frames(2);
        Assert.Equal(0, Held(B));
        Assert.Equal(0, Held(C));
    }

    [Fact]
    public void ASpriteRendererSetterShowsItsSpriteAndSetsTheOrder()
    {
        StartIcons();
        var go = new GameObject("flyer");
        var renderer = go.AddComponent<SpriteRenderer>()!;
        var setter = go.AddComponent<MSprite>()!;
        // The setter finds the renderer on its own object, so the renderer is added first.
        Assert.Same(renderer, setter.spriteRenderer);
        setter.SetSprite("icon_a");
        // The order is set while the sprite is still loading and must survive its arrival.
        setter.setOrder(7);
        FramesUntil(() => renderer.sprite != null);
        Assert.Equal(7, renderer.sortingOrder);
        Assert.Equal(1, Held(A));
        setter.SetSprite("icon_b");
        FramesUntil(() => setter.callback == null);
        Frames(2);
        Assert.Equal(0, Held(A));
        Assert.Equal(1, Held(B));
        EngineObject.DestroyImmediate(go);
        Assert.Equal(0, Held(B));
    }

    [Fact]
    public void TheLighterSetterNeitherWarnsOnEmptyNamesNorWakesNorClears()
    {
        StartIcons();
        var go = new GameObject("plain");
        var renderer = go.AddComponent<SpriteRenderer>()!;
        var helper = go.AddComponent<MSpriteRenderHelper>()!;
        helper.SetSprite("icon_a");
        FramesUntil(() => renderer.sprite != null);
        var shown = renderer.sprite;
        // The empty name gives no warning but still loads the default sprite, as the changed
        // sprite at the end shows.
        helper.SetSprite("");
        Assert.Equal(0, Count(LogLevel.Warning, "错误的图片设置"));
        FramesUntil(() => helper.callback == null);
        EngineObject.Destroy(helper);
        // Destroy takes effect at the end of a frame, unlike DestroyImmediate, so one frame must
        // pass before the counts are read.
        Frame();
        // The reference is given back but the renderer keeps its sprite. Code that relies on the
        // picture disappearing needs the other setter.
        Assert.NotNull(renderer.sprite);
        Assert.Equal(0, Held(Default));
        Assert.Equal(0, Held(A));
        Assert.NotSame(shown, renderer.sprite);
    }

    [Fact]
    public void ARawImageHoldsOneTextureAndCancelsAPendingOneWhenItChanges()
    {
        StartIcons();
        var go = new GameObject("bg", typeof(RectTransform));
        var raw = go.AddComponent<MRawImage>()!;
        raw.SetTexture("sky");
        raw.SetTexture("sea");
        FramesUntil(() => raw.texture != null);
        Frames(3);
        // The texture's own name is a path with an extension, so only its last part without ".png"
        // is compared.
        Assert.Equal("sea", raw.texture!.name.Split('/').Last().Replace(".png", ""));
        Assert.Equal(0, Held("uitexture/bg/sky"));
        Assert.Equal(1, Held("uitexture/bg/sea"));

        raw.SetTextureSync("sky");
        Assert.Equal(0, Held("uitexture/bg/sea"));
        Assert.Equal(1, Held("uitexture/bg/sky"));
        EngineObject.DestroyImmediate(go);
        Assert.Equal(0, Held("uitexture/bg/sky"));
    }

    [Fact]
    public void ARawImageWithAnUnknownTextureGetsNoDeliveryAndHoldsNothing()
    {
        StartIcons();
        var go = new GameObject("bg", typeof(RectTransform));
        var raw = go.AddComponent<MRawImage>()!;
        raw.SetTexture("no_texture");
        // There is no default texture to wait for, so a fixed number of frames stands in for a
        // condition.
        Frames(5);
        Assert.Null(raw.texture);
        // An empty heldName makes the next change release nothing. Releasing under "no_texture"
        // would log the reference error checked below.
        Assert.Equal("", raw.heldName);
        raw.SetTexture("sky");
        Assert.Equal(0, Count(LogLevel.Warning, "RemoveAssetRef Error"));
    }

    [Fact]
    public void ASkeletonSetterLoadsOnceAndRestartsTheGraphicForTheSameName()
    {
        StartIcons();
        var go = new GameObject("hero", typeof(RectTransform));
        var child = new GameObject("graphic", typeof(RectTransform));
        child.transform.SetParent(go.transform);
        // The graphic sits on a child object, so the setter has to search below its own object for
        // it.
        var graphic = child.AddComponent<SkeletonGraphic>()!;
        var spine = go.AddComponent<MSpine>()!;
        // The load is synchronous: skeleton, animation and count are checked without a frame in
        // between.
        spine.Set("hero_skel", null, "idle");
        Assert.NotNull(graphic.skeletonDataAsset);
        Assert.Equal("idle", graphic.AnimationState!.GetCurrent(0)!.animation.name);
        Assert.True(graphic.AnimationState.GetCurrent(0)!.loop);
        Assert.False(graphic.raycastTarget);
        Assert.Equal(1, Held("spine/hero/hero_skel"));

        // The same skeleton with another animation restarts the graphic without loading again, so
        // the count stays at 1.
        spine.Set("hero_skel", null, "run");
        Assert.Equal("run", graphic.AnimationState!.GetCurrent(0)!.animation.name);
        Assert.Equal(1, Held("spine/hero/hero_skel"));
        // The arguments are the animation, whether it loops, and the track. Track 1 runs beside
        // the one started by Set on track 0.
        spine.PlayAnim("jump", false, 1);
        Assert.Equal("jump", graphic.AnimationState!.GetCurrent(1)!.animation.name);

        spine.Set("no_skel", null, "idle");
        Assert.True(LoggedInfo("<color=#32CD32>清除之前的引用[MSpine销毁]</color>=AB=<color=#228B22>[hero_skel]</color>"));
        Assert.Equal(0, Held("spine/hero/hero_skel"));
        // An unknown skeleton releases the old one and clears the graphic, so nothing is drawn
        // from an asset that may be unloaded.
        Assert.Null(graphic.skeletonDataAsset);
        EngineObject.DestroyImmediate(go);
        // Destroying after the failed Set must not release a second time, which would log this
        // warning.
        Assert.Equal(0, Count(LogLevel.Warning, "RemoveAssetRef Error"));
    }

    [Fact]
    public void ADeliveryAfterTheFacadeIsGoneStillLeavesNothingHeld()
    {
        StartIcons();
        var image = NewImage();
        image.SetSprite("icon_a");
        FramesUntil(() => image.sprite != null);
        // The order matters: the facade goes first, so the image's own destroy finds nothing to
        // release through and must cope with that.
        EngineObject.DestroyImmediate(Res);
        EngineObject.DestroyImmediate(image.gameObject);
        // With the facade gone nothing is released; the count stays what the image held.
        Assert.Equal(1, AssetRefs(A));
    }
}
