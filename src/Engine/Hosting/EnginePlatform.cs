using Engine.App;
using Engine.Audio;
using Engine.Content;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Text;

namespace Engine.Hosting;

/// <summary>
/// The one place a host plugs the machine into the engine. <see cref="Install"/> starts a fresh engine
/// world and assigns every platform service of a <see cref="PlatformDescription"/>, top to bottom, so
/// what a build runs on is read in one file; the static facades (RenderSystem, AudioSystem, Input,
/// SceneManager, FontLibrary, ResourceStore, DevicePlatform) stay what callers use.
/// </summary>
public static class EnginePlatform
{
    /// <summary>The description installed last; null before the first <see cref="Install"/> and after <see cref="Uninstall"/>.</summary>
    public static PlatformDescription? current { get; private set; }

    /// <summary>
    /// Resets the engine world on the description's clock, ties the frame loop's services in, then
    /// installs drawing, input, scenes, fonts, sound, the built-in resources and the phone services.
    /// Installing again replaces everything, so a host may switch platforms between runs.
    /// </summary>
    public static void Install(PlatformDescription platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        EngineRuntime.Reset(platform.Clock);
        EngineServices.Install();

        RenderSystem.backend = platform.Render;
        Screen.SetMetrics(platform.Render.ScreenWidth, platform.Render.ScreenHeight, Screen.dpi);
        Engine.Input.Input.SetSource(platform.Input);
        SceneManager.sceneSource = platform.Scenes;

        FontAsset.faceLoader = platform.FontFaces;
        if (platform.DefaultFont is { } font)
        {
            foreach (var name in platform.DefaultFontNames) FontLibrary.Register(name, font);
            FontLibrary.defaultFont = font;
        }

        AudioClipSamples.decoder = platform.AudioDecoder;
        AudioSystem.backend = platform.Audio ?? new NullAudioBackend();

        ResourceStore.bundlePath = platform.ResourcesBundle;

        var device = platform.Device;
        if (device.Activity is { } activity) DevicePlatform.Activity = activity;
        if (device.StoreChannel is { } store) DevicePlatform.StoreChannel = store;
        if (device.Permissions is { } permissions) DevicePlatform.Permissions = permissions;
        if (device.Clipboard is { } clipboard) DevicePlatform.Clipboard = clipboard;

        current = platform;
        Log.Info($"engine: platform installed: {platform.Render.GetType().Name}, {AudioSystem.backend.name} audio, "
            + (platform.Input is null ? "no input" : platform.Input.GetType().Name)
            + (platform.DefaultFont is null ? ", no default font" : ", font " + platform.DefaultFont.name));
    }

    /// <summary>
    /// Lets go of what <see cref="Install"/> handed out: nothing draws, the audio back end is closed
    /// (sources fall silent), input and the scene source are gone. The host disposes its window after this.
    /// </summary>
    public static void Uninstall()
    {
        RenderSystem.backend = null;
        AudioSystem.Shutdown();
        Engine.Input.Input.SetSource(null);
        SceneManager.sceneSource = null;
        current = null;
    }
}
