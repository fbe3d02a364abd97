/*
 * Compares the frame number in which a request is made with the one in which its callback runs.
 * RequestInUpdate makes the request from its own Update, so it falls in the middle of a frame. The
 * first two tests load the sprite or template synchronously beforehand, so file loading cannot
 * delay the answer and exactly one frame later can be demanded. The last test asks from outside
 * the frame loop for a sprite not loaded yet, and so only demands some later frame.
 */
using AppCore.ResourceLoader;
using Engine.Core;
using Engine.Rendering;
using EngineTime = Engine.Time.Time;

namespace Client.Tests.Content;

/// <summary>Asks the facade for something from inside a frame, the way scripts do from their per-frame beat.</summary>
public class RequestInUpdate : Behaviour
{
    public Action? Request;

    protected override void Update()
    {
        // Cleared before it is invoked, so a request runs once, and one that assigns a new Request
        // while running keeps it for the next Update.
        var request = Request;
        Request = null;
        request?.Invoke();
    }
}

/// <summary>Whatever a frame asks for arrives in a later frame, even when it is loaded already.</summary>
public class DeliveryFrameTests : ContentTest
{
    [Fact]
    public void ALoadedSpriteAskedForDuringAFrameArrivesInTheNextFrame()
    {
        Kit.Sprite("uitexture/icons", "coin");
        Assert.True(StartContent());
        Assert.NotNull(Res.LoadAssetSync<Sprite>("coin"));

        var asker = new GameObject("asker").AddComponent<RequestInUpdate>()!;
        // -1 means "not yet"; the wait below ends once the callback has stored a positive frame
        // number.
        int askedIn = -1, arrivedIn = -1;
        asker.Request = () =>
        {
            askedIn = EngineTime.frameCount;
            Res.LoadAssetAsync<Sprite>("coin", _ => arrivedIn = EngineTime.frameCount);
        };
        FramesUntil(() => arrivedIn > 0);
        Assert.True(askedIn > 0);
        Assert.Equal(askedIn + 1, arrivedIn);
    }

    [Fact]
    public void AnInstanceOfALoadedTemplateAskedForDuringAFrameArrivesInTheNextFrame()
    {
        Kit.Template("prefab/ui", "Panel");
        Assert.True(StartContent());
        Assert.NotNull(Res.LoadPrefabSync("Panel", null));

        var asker = new GameObject("asker").AddComponent<RequestInUpdate>()!;
        int askedIn = -1, arrivedIn = -1;
        asker.Request = () =>
        {
            askedIn = EngineTime.frameCount;
            PrefabLoadMgr.I.LoadAsync("prefab/ui/Panel", (_, _) => arrivedIn = EngineTime.frameCount, null);
        };
        FramesUntil(() => arrivedIn > 0);
        Assert.Equal(askedIn + 1, arrivedIn);
    }

    [Fact]
    public void ANewAssetAskedForBetweenFramesNeverArrivesInsideTheCall()
    {
        Kit.Sprite("uitexture/icons", "coin");
        Assert.True(StartContent());
        int frame = EngineTime.frameCount;
        int arrivedIn = -1;
        Res.LoadAssetAsync<Sprite>("coin", _ => arrivedIn = EngineTime.frameCount);
        // No frame has run since the request, so a callback made inside the call would already
        // show here.
        Assert.Equal(-1, arrivedIn);
        FramesUntil(() => arrivedIn > 0);
        Assert.True(arrivedIn > frame);
    }
}
