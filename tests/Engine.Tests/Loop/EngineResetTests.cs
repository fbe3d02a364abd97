/*
 * Checks EngineRuntime.Reset by filling static registries and resetting. The first test counts the
 * hooks per frame phase after one reset, builds a world with UI, a sprite, sound and an asset
 * bundle, and compares counts and registries after a second reset. The other registers a layer's
 * reset step by name and checks when it runs, that it stays registered and that its failure does
 * not stop the reset.
 */
using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.Loop;

/// <summary>
/// A reset clears the engine's subsystems from a fixed list, so what is left afterwards is the same
/// whichever subsystems the world before it used.
/// </summary>
public class EngineResetTests : EngineTest
{
    static readonly FramePhase[] Phases = Enum.GetValues<FramePhase>();

    static int[] HookCounts() => Phases.Select(FrameLoop.HookCount).ToArray();

    [Fact]
    public void AResetLeavesEverySubsystemEmptyAndTheSameFrameHooksWhateverRanBefore()
    {
        // The baseline is itself taken after a reset, so both counts are made under like
        // conditions.
        EngineRuntime.Reset(Clock);
        var quiet = HookCounts();

        // A world that uses every subsystem on the list.
        var ui = new GameObject("ui", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        _ = new GameObject("events", typeof(EventSystem), typeof(StandaloneInputModule));
        new GameObject("button", typeof(RectTransform), typeof(Image), typeof(Button)).transform.SetParent(ui.transform, false);
        _ = new GameObject("sprite", typeof(SpriteRenderer));
        _ = new GameObject("sound", typeof(AudioSource));
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("reset-probe").AddText("reset-probe/a.txt", "a").ToArray());
        Assert.NotNull(bundle);
        // The checks after these frames prove that the registries were filled; without them,
        // finding them empty after the reset would prove nothing.
        for (int i = 0; i < 3; i++) FrameLoop.RunFrame(0.02f);
        Assert.NotEmpty(CanvasUpdateRegistry.canvases);
        Assert.NotEqual(0, Selectable.allSelectableCount);
        Assert.NotNull(EventSystem.current);
        Assert.NotEmpty(RaycasterManager.GetRaycasters());
        Assert.NotEqual(0, AudioSystem.sourceCount);

        EngineRuntime.Reset(Clock);
        Assert.Empty(CanvasUpdateRegistry.canvases);
        Assert.Equal(0, Selectable.allSelectableCount);
        Assert.Null(EventSystem.current);
        Assert.Empty(RaycasterManager.GetRaycasters());
        Assert.Equal(0, AudioSystem.sourceCount);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(bundle!.isLoaded);
        Assert.Equal(quiet, HookCounts());
    }

    [Fact]
    public void ALayerResetRunsAfterTheEngineAndAgainOnEveryReset()
    {
        var seen = new List<int>();
        // Records the number of loaded bundles at each run, so the list shows both the order and
        // the number of runs: two resets give [0, 0].
        EngineRuntime.SetLayerReset("probe", () => seen.Add(AssetBundle.GetAllLoadedAssetBundles().Length));
        try
        {
            AssetBundle.LoadFromMemory(new BundleWriter("layer-probe").AddText("layer-probe/a.txt", "a").ToArray());
            EngineRuntime.Reset(Clock);
            EngineRuntime.Reset(Clock);
            // The engine's bundles were gone by the time the layer's step ran.
            Assert.Equal([0, 0], seen);
            Assert.Contains("probe", EngineRuntime.layerResets);

            // A failing step is logged; the reset finishes.
            EngineRuntime.SetLayerReset("probe", () => throw new InvalidOperationException("probe"));
            EngineRuntime.Reset(Clock);
            Assert.True(Logged.Contains("engine reset of the probe layer"));
        }
        finally
        {
            // Layer steps outlive a reset, so the probe is removed with null; otherwise the
            // throwing step would run in later resets too.
            EngineRuntime.SetLayerReset("probe", null);
        }
        Assert.DoesNotContain("probe", EngineRuntime.layerResets);
    }
}
