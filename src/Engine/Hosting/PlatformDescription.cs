using Engine.Audio;
using Engine.Content;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Text;
using Engine.Time;

namespace Engine.Hosting;

/// <summary>
/// Everything the engine takes from the machine it runs on, in one value: where frames are drawn and
/// sounds go, how encoded sounds and font faces are opened, where scenes and input come from, the clock,
/// the built-in resources and the phone services. A host fills one and hands it to
/// <see cref="EnginePlatform.Install"/>; the engine's static facades then answer from it.
/// Members left null keep the engine's own stand-in (noted on each).
/// </summary>
public sealed class PlatformDescription
{
    /// <summary>Where frames are drawn: a window's back end, or the headless one.</summary>
    public required IRenderBackend Render { get; init; }

    /// <summary>Where sounds go; null: the silent back end (no sound device, or headless).</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>Turns encoded clips (ogg, mp3) into samples; null: such clips are refused with a reason.</summary>
    public Func<AudioClip, AudioClip?>? AudioDecoder { get; init; }

    /// <summary>Opens the face files that font assets name; null: font assets have no font.</summary>
    public IFontLoader? FontFaces { get; init; }

    /// <summary>The font for text that names none (or an unknown one); null: text draws with placeholder boxes.</summary>
    public Font? DefaultFont { get; init; }

    /// <summary>Names content uses for the default font; each is registered as an alias of <see cref="DefaultFont"/>.</summary>
    public IReadOnlyList<string> DefaultFontNames { get; init; } = [];

    /// <summary>Where scene files come from; null: loading a scene fails with a log line.</summary>
    public ISceneSource? Scenes { get; init; }

    /// <summary>The pointer, keys and touches; null: no input (the scripted source of a test, or nothing).</summary>
    public IInputSource? Input { get; init; }

    /// <summary>The clock frames are timed by; null: the real-time clock.</summary>
    public IClock? Clock { get; init; }

    /// <summary>The built-in resources bundle file; null: built-in resources cannot be loaded (logged once).</summary>
    public string? ResourcesBundle { get; init; }

    /// <summary>The phone services; each null member keeps the desktop implementation.</summary>
    public DeviceServices Device { get; init; } = new();
}

/// <summary>The phone services a platform brings; null members keep the desktop ones.</summary>
public sealed record DeviceServices(
    IDeviceActivity? Activity = null,
    IStoreChannel? StoreChannel = null,
    IPermissionService? Permissions = null,
    IClipboard? Clipboard = null);
