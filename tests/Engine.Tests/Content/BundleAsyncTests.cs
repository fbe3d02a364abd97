/*
 * Covers asynchronous loading of bundles and of the assets in them. Work may run on a worker
 * thread, but a request completes on the main thread when a later frame runs, so tests step frames
 * until isDone. Reading a result early is the exception and finishes the request on the spot.
 * Failed requests complete too, with a null result and an error, while an engine reset drops what
 * was pending.
 */
using Engine.Content;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Content;

public class BundleAsyncTests : ContentTest
{
    /// <summary>
    /// The two fields start at -1 so that a callback that never ran fails the frame check. Waiting
    /// without stepping a frame must leave isDone false, however early the worker finished.
    /// </summary>
    [Fact]
    public void A_file_load_completes_on_the_main_thread_in_a_later_frame()
    {
        var path = WriteFile("icons.bundra", ContentFixture.IconsBundle());
        Frame();
        var startFrame = Engine.Time.Time.frameCount;
        var request = AssetBundle.LoadFromFileAsync(path);
        int completedFrame = -1, completedThread = -1;
        request.completed += _ =>
        {
            completedFrame = Engine.Time.Time.frameCount;
            completedThread = Environment.CurrentManagedThreadId;
        };
        Assert.False(request.isDone);
        Thread.Sleep(50); // the worker is done by now; completion still waits for a frame
        Assert.False(request.isDone);

        FramesUntil(() => request.isDone);
        Assert.True(completedFrame > startFrame);
        Assert.Equal(Environment.CurrentManagedThreadId, completedThread);
        Assert.True(MainThread.IsMainThread);
        Assert.Equal(1f, request.progress);
        Assert.Equal("ui/icons", request.assetBundle!.name);
    }

    /// <summary>
    /// The limit of 1000 keeps a request that never completes from hanging the run: frames would
    /// then be 1000 and fall outside the range. The identity checks show that synchronous loads
    /// share the sprite and texture the request made.
    /// </summary>
    [Fact]
    public void An_asset_load_decodes_on_a_worker_and_completes_in_a_later_frame()
    {
        var bundle = AssetBundle.LoadFromMemory(ContentFixture.IconsBundle())!;
        var request = bundle.LoadAssetAsync<Sprite>("star");
        var frames = 0;
        while (!request.isDone && frames < 1000)
        {
            Frame();
            frames++;
            Thread.Sleep(1);
        }
        Assert.InRange(frames, 1, 999);
        var sprite = Assert.IsType<Sprite>(request.asset);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("star"));
        Assert.Same(sprite.texture, bundle.LoadAsset<Texture2D>("star"));
    }

    /// <summary>
    /// Even with nothing left to load, the request waits for a frame, so a caller has time to
    /// attach a completed handler.
    /// </summary>
    [Fact]
    public void An_asset_already_loaded_still_completes_in_a_later_frame()
    {
        var bundle = AssetBundle.LoadFromMemory(ContentFixture.IconsBundle())!;
        var loaded = bundle.LoadAsset("readme");
        var request = bundle.LoadAssetAsync("readme");
        Assert.False(request.isDone);
        Frame();
        Assert.True(request.isDone);
        Assert.Same(loaded, request.asset);
    }

    /// <summary>
    /// No frame runs before either result is read, so the getter itself must wait for the work and
    /// complete the request.
    /// </summary>
    [Fact]
    public void Reading_the_result_early_finishes_the_request_at_once()
    {
        var path = WriteFile("icons.bundra", ContentFixture.IconsBundle());
        var open = AssetBundle.LoadFromFileAsync(path);
        var bundle = open.assetBundle;
        Assert.True(open.isDone);
        Assert.NotNull(bundle);

        var load = bundle!.LoadAssetAsync<TextAsset>("readme");
        Assert.Equal("hello", ((TextAsset)load.asset!).text);
        Assert.True(load.isDone);
        Frame(); // the queued completion finds the request done and leaves it alone
        Assert.Same(load.asset, bundle.LoadAsset("readme"));
    }

    /// <summary>
    /// The 3 is the number of objects in the IconsBundle fixture and has to change with it.
    /// </summary>
    [Fact]
    public void Loading_all_assets_asynchronously_gives_every_object()
    {
        var bundle = AssetBundle.LoadFromMemory(ContentFixture.IconsBundle())!;
        var request = bundle.LoadAllAssetsAsync();
        FramesUntil(() => request.isDone);
        Assert.Equal(3, request.allAssets.Length);
        Assert.Null(request.error);
    }

    /// <summary>
    /// The garbage file is 64 zero bytes and fails on its header; the missing one is never written.
    /// Both must reach isDone, or callers that wait for it would hang.
    /// </summary>
    [Theory]
    [InlineData("missing.bundra", "does not exist")]
    [InlineData("garbage.bundra", "wrong magic")]
    public void A_failed_file_load_completes_with_an_error_and_a_log_line(string file, string reason)
    {
        if (file == "garbage.bundra") WriteFile(file, new byte[64]);
        var request = AssetBundle.LoadFromFileAsync(Path.Combine(TempDir, file));
        FramesUntil(() => request.isDone);
        Assert.Null(request.assetBundle);
        Assert.NotNull(request.error);
        Assert.True(LoggedError(reason));
    }

    /// <summary>
    /// One request names an asset that does not exist, the other is still pending when the bundle
    /// is unloaded. Both have to complete with a null asset instead of staying open.
    /// </summary>
    [Fact]
    public void An_unknown_asset_or_an_unloaded_bundle_fails_the_request()
    {
        var bundle = AssetBundle.LoadFromMemory(ContentFixture.IconsBundle())!;
        var missing = bundle.LoadAssetAsync("moon");
        var pending = bundle.LoadAssetAsync("readme");
        bundle.Unload(true);
        FramesUntil(() => missing.isDone && pending.isDone);
        Assert.Null(missing.asset);
        Assert.Null(pending.asset);
        Assert.NotNull(pending.error);
        Assert.True(LoggedError("after the bundle was unloaded"));
    }

    /// <summary>
    /// The sleep gives the worker time to finish, so Reset meets a result that waits for its frame.
    /// It must not complete the request or register a bundle in the new world.
    /// </summary>
    [Fact]
    public void Work_started_before_a_reset_is_dropped()
    {
        var path = WriteFile("icons.bundra", ContentFixture.IconsBundle());
        var request = AssetBundle.LoadFromFileAsync(path);
        Thread.Sleep(50);
        EngineRuntime.Reset(Clock);
        Frames(3);
        Assert.False(request.isDone);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
