using System.Buffers.Binary;
using AppCore;
using Client.Tests.App;
using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Engine.Prefs;

namespace Client.Tests.Managers;

/// <summary>
/// An app world with the object "GameManager", sounds going to a null back end of the test's own, and
/// the preference store, built-in resources and pool hooks put back afterwards.
/// </summary>
public abstract class ManagerTest : AppWorldTest
{
    protected readonly NullAudioBackend Audio = new();
    protected readonly GameObject Host;

    protected ManagerTest()
    {
        Prefs.ResetForTests();
        AudioSystem.backend = Audio;
        Host = new GameObject(Facade.GameManagerObjectName);
        ((Facade)AppFacade.Instance).Release();
    }

    public override void Dispose()
    {
        AudioSystem.Shutdown();
        ResourceStore.bundlePath = null;
        GameObjectPool.LoadTemplateInstance = null;
        ScriptApi.DevelopModeController.ResetSwitches();
        base.Dispose();
        Prefs.ResetForTests();
    }

    /// <summary>Adds the manager as the start-up does: a component of "GameManager" registered under its key.</summary>
    protected T Add<T>(string key) where T : Manager => AppFacade.Instance.AddManager<T>(key)!;
}

/// <summary>Sound files and bundles made in memory.</summary>
public static class SoundFiles
{
    /// <summary>A mono 16-bit WAV file of <paramref name="frames"/> frames.</summary>
    public static byte[] Wav(int frames, int rate = 8000)
    {
        var data = frames * 2;
        var file = new byte[44 + data];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (int i = 0; i < frames; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(i * 10));
        return file;
    }

    /// <summary>A clip of the given length at 10 frames a second.</summary>
    public static AudioClip Clip(string name, float seconds = 1f) => AudioClip.Create(name, (int)(seconds * 10), 1, 10);
}
