/*
 * Checks that Util and GameObjectPool reach the real engine and content once ClientWiring.Install
 * has run. Each test builds just the piece it needs, such as a content template, a layout bundle,
 * a canvas or a camera, and then calls the utility as game code would. The bundle path and the
 * input source are static, so Dispose clears them before the base class tears its world down.
 */
using System.Numerics;
using AppCore;
using Client.Tests.Content;
using Engine.Content;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;

namespace Client.Tests.App;

/// <summary>
/// The client wiring plugs the utility library and the object pools into what the engine and the content
/// facade really have: pools without a template, the built-in unit layout, the UI ray cast at the
/// pointer and the sky box.
/// </summary>
public class ClientWiringTests : ContentTest
{
    /// <summary>
    /// Base constructors run before this body, so the wiring is installed on top of the world they
    /// have set up.
    /// </summary>
    public ClientWiringTests() => ClientWiring.Install();

    public override void Dispose()
    {
        ResourceStore.bundlePath = null;
        Input.SetSource(null);
        Input.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void APoolWithoutATemplateMakesItsObjectsFromTheContentTemplateOfItsName()
    {
        // The template is written before StartContent, and the pool is made only after it has
        // succeeded: a pool fills itself in its constructor, so content that is ready later comes
        // too late for it.
        Kit.Template("prefab/ui", "Panel");
        Assert.True(StartContent());
        var root = new GameObject("pools").transform;

        var pool = new GameObjectPool("Panel", null, 2, 2, root);
        Assert.Equal(2, pool.poolSize);
        var first = pool.NextAvailableObject()!;
        Assert.Equal("Panel", first.name);
        Assert.Same(root, first.transform.parent);

        // A name the content has no template for makes nothing, with a log line.
        var none = new GameObjectPool("Nobody", null, 1, 1, root);
        Assert.Equal(0, none.poolSize);
        Assert.Null(none.NextAvailableObject());
        Assert.True(LoggedWarning("GameObjectPool Nobody"));
    }

    [Fact]
    public void APoolMadeBeforeTheContentFacadeIsReadySaysSoAndMakesNothing()
    {
        // StartContent isn't called here. The pool comes out empty, as it does for an unknown
        // name, and the log text is what tells the two causes apart.
        var pool = new GameObjectPool("Panel", null, 1, 1, null);
        Assert.Equal(0, pool.poolSize);
        Assert.True(LoggedWarning("the content facade is not ready"));
    }

    [Fact]
    public void UnitPositionsAndScalesComeFromTheBuiltInLayout()
    {
        var w = new BundleWriter(ResourceStore.BundleName);
        // Both lists have two entries, so index 1 is the last valid one and index 2 lies just past
        // the end.
        w.AddData("resources/UnitPosAsset", "UnitInfo", """
            {"listPos": [{"X": 0, "Y": 0, "Z": 0}, {"X": 1.5, "Y": 2, "Z": 4}],
             "listScale": [{"X": 1, "Y": 1, "Z": 1}, {"X": 2, "Y": 3, "Z": 4}]}
            """);
        var path = Path.Combine(Root, "resources.bundra");
        File.WriteAllBytes(path, w.ToArray());
        ResourceStore.bundlePath = path;

        // UnitPos takes 3.7 off the stored z (4 becomes about 0.3) and leaves x and y alone, while
        // UnitScale returns the stored values unchanged. The subtraction is done in float here as
        // well, because the comparison is exact and the literal 0.3f is a slightly different
        // number.
        Assert.Equal(new Vector3(1.5f, 2f, 4f - 3.7f), Util.UnitPos(1));
        Assert.Equal(new Vector3(2f, 3f, 4f), Util.UnitScale(1));
        // An index past the end gives the zero vector and an error in the log, not an exception.
        Assert.Equal(Vector3.Zero, Util.UnitPos(2));
        Assert.True(LoggedError("has no position 2"));
    }

    [Fact]
    public void WithoutABuiltInLayoutUnitPositionsAreZeroWithAnError()
    {
        ResourceStore.bundlePath = Path.Combine(Root, "missing.bundra");
        // The fallbacks differ: position becomes zero but scale becomes one, so a unit without a
        // layout keeps its normal size and doesn't vanish.
        Assert.Equal(Vector3.Zero, Util.UnitPos(0));
        Assert.Equal(Vector3.One, Util.UnitScale(0));
        Assert.True(LoggedError("UnitPosAsset is missing"));
    }

    [Fact]
    public void TheTopUIObjectIsTheFrontImageUnderThePointer()
    {
        // No event system: no answer, and no complaint about a missing service.
        Assert.Null(Util.GetTopUIObject());
        Assert.False(LoggedWarning("this build has no UI event system"));

        var script = new ScriptedInputSource();
        Input.SetSource(script);
        // The scripted pointer is read by Input.BeginFrame, which this test hooks into the frame
        // loop itself. That is why a Frame follows each MoveTo before the top object is asked for.
        FrameLoop.AddHook(FramePhase.Input, Input.BeginFrame, -1000, "input");
        _ = new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        // back covers 0 to 200 on both axes and front 50 to 100, added later under the same parent
        // and so drawn on top. The point (60,60) is in both and front wins, (10,10) is in back
        // only, and (500,500) is in neither.
        var back = Box("back", canvas.transform, 0, 0, 200, 200);
        Box("front", canvas.transform, 50, 50, 50, 50);
        Frame();
        Frame();

        script.MoveTo(new Vector2(60, 60));
        Frame();
        Assert.Equal("front", Util.GetTopUIObject()?.name);
        script.MoveTo(new Vector2(10, 10));
        Frame();
        Assert.Same(back.gameObject, Util.GetTopUIObject());
        script.MoveTo(new Vector2(500, 500));
        Frame();
        Assert.Null(Util.GetTopUIObject());
    }

    [Fact]
    public void TheSkyBoxOfTheMainCameraTakesTheMaterial()
    {
        // setSkyBox is given no camera and has to find it, so the test builds a MainCamera object
        // under one named Camera before the call.
        var cameraRoot = new GameObject("Camera");
        var main = new GameObject("MainCamera");
        main.transform.SetParent(cameraRoot.transform, false);
        var sky = main.AddComponent<Skybox>()!;
        var material = new Material("sky");

        Util.setSkyBox(material);
        Assert.Same(material, sky.material);
        // Null is passed on as a value: it clears the material and isn't ignored.
        Util.setSkyBox(null);
        Assert.Null(sky.material);
    }

    static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Image));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        // With anchors and pivot all at zero, the anchored position is the box's lower left corner
        // measured from the parent's lower left corner, and sizeDelta is its plain size. The
        // arguments can then be read directly as a rectangle in pointer coordinates.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }
}
