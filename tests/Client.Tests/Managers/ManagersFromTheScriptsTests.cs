/*
 * Calls the panel, sound, timer and pool managers and the audio types from Lua code, to check that
 * the bindings pass arguments, results and object identity correctly. The constructor publishes
 * the managers as Lua globals, and each test runs short scripts against them. Globals last from
 * one Run to the next within a test, so later scripts build on earlier ones. Results are checked
 * through returned values, the engine objects and the recording audio back end.
 */
using AppCore;
using Engine.Audio;
using Engine.Core;
using Engine.Prefs;

namespace Client.Tests.Managers;

/// <summary>The four managers and the audio types through the generated bindings, as the scripts call them.</summary>
public class ManagersFromTheScriptsTests : ManagerTest
{
    readonly LuaManager _lua;

    /// <summary>
    /// The Lua manager comes first because Set writes into its state. The clip has 20 frames at 10
    /// a second, hence the length of 2 seconds seen later.
    /// </summary>
    public ManagersFromTheScriptsTests()
    {
        _lua = NewLuaManager();
        Set("panel", Add<PanelManager>(ManagerName.Panel));
        Set("sound", Add<SoundManager>(ManagerName.Sound));
        Set("timer", Add<TimerManager>(ManagerName.Timer));
        Set("pools", Add<ObjectPoolManager>(ManagerName.ObjectPool));
        Set("clip", SoundFiles.Clip("coin", seconds: 2f));
    }

    void Set(string name, object value) => _lua.lua!.SetGlobal(name, value);

    /// <summary>
    /// Gives the first value the script returns, or null if it returns none, so a check needs an
    /// explicit return.
    /// </summary>
    object? Run(string code) => _lua.lua!.DoString(code, "=managers").FirstOrDefault();

    [Fact]
    public void PoolsFromTheScripts()
    {
        Set("coin", new GameObject("coin"));
        // The object released must be the one handed out next, and both lookups of the pool must
        // compare equal in Lua.
        Assert.Equal(true, Run("""
            local pool = pools:CreatePool('coin', 1, 3, coin)
            local go = pools:Get('coin')
            pools:Release('coin', go)
            local again = pools:GetPool('coin'):NextAvailableObject()
            pools:GetPool('coin'):ReturnObjectToPool('coin', again)
            return pool == pools:GetPool('coin') and go == again
            """));
        // Works on the pool left by the script above. The global coin is still used as a template
        // by the next script, after its pool has been destroyed.
        Assert.Equal(true, Run("pools:CreatePool('fx', 0, 1) pools:DestroyPool('coin') return pools:GetPool('coin') == nil and pools:GetPool('fx') ~= nil"));
        Assert.Equal(true, Run("""
            local own = AppCore.GameObjectPool.New('own', coin, 1, 2, nil)
            return own:NextAvailableObject() ~= nil
            """));
    }

    [Fact]
    public void SoundFromTheScripts()
    {
        // Only the background sound is switched off; the effect setting has no entry and counts as
        // on.
        Prefs.SetInt("BackSound", 0);
        Assert.Equal("false true", Run("return tostring(sound:CanPlayBackSound()) .. ' ' .. tostring(sound:CanPlaySoundEffect())"));
        Run("sound:Play(clip, Vector3.New(1, 2, 3))");
        Assert.Single(Audio.starts);
        Assert.Equal(true, Run("return sound:LoadAudioClip('sound/none') == nil"));
    }

    [Fact]
    public void TimerFromTheScripts()
    {
        Assert.Equal(2.5, Run("timer.Interval = 2.5 return timer.Interval"));
        Run("timer:StartTimer(0.5) timer:StopTimer()");
        // StartTimer stores its argument as the interval, replacing 2.5, and StopTimer leaves it
        // in place.
        Assert.Equal(0.5f, AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!.Interval);
    }

    [Fact]
    public void PanelsFromTheScripts()
    {
        var root = new GameObject("UIRoot") { tag = PanelManager.UiRootTag };
        new GameObject("ShopPanel").transform.SetParent(root.transform, false);
        // No "Bag" panel can be loaded, so its callback must not run. ClosePanel takes the name
        // without its ending: 'Shop' removes the object ShopPanel.
        Run("panel:CreatePanel('Bag', function() created = true end) panel:ClosePanel('Shop')");
        // The closed panel leaves its parent only with the frame. A count of 0 also shows that no
        // Bag panel was added.
        Frame();
        Assert.Equal(0, root.transform.childCount);
        Assert.Equal(true, Run("return created == nil"));
    }

    [Fact]
    public void AudioSourcesFromTheScripts()
    {
        Set("speaker", new GameObject("speaker"));
        Assert.Equal("true 0.5 true", Run("""
            local src = speaker:AddComponent(Engine.Audio.AudioSource)
            src.clip = clip
            src.volume = 0.5
            src.loop = true
            src.playOnAwake = false
            src:Play()
            return tostring(src.isPlaying) .. ' ' .. src.volume .. ' ' .. tostring(src.loop)
            """));
        Frame();
        Frame(0.5f);
        Assert.Equal(0.5, (double)Run("return speaker:GetComponent(Engine.Audio.AudioSource).time")!, 3);
        Run("""
            local src = speaker:GetComponent(Engine.Audio.AudioSource)
            src:Pause() src:UnPause() src:PlayOneShot(clip, 0.5) src.mute = true src.pitch = 2
            Engine.Audio.AudioSource.PlayClipAtPoint(clip, Vector3.New(0, 0, 0))
            Engine.Audio.AudioListener.volume = 0.25
            """);
        // Three voices: the source's own, the one-shot started on it, and the clip played at a
        // point.
        Assert.Equal(3, Audio.voices.Count);
        Assert.Equal(0.25f, Audio.masterVolume);
        // The length stays 2 although the pitch was set to 2, and Stop puts the position back to
        // 0.
        Assert.Equal("2 0", Run("local src = speaker:GetComponent(Engine.Audio.AudioSource) src:Stop() return clip.length .. ' ' .. src.time"));
        // The source's own voice waits stopped; the one-shot went with Stop; the clip played at a point goes on.
        Assert.Equal(2, Audio.voices.Count);
        Assert.DoesNotContain(Audio.voices, v => v.isOneShot);
        // Of the two remaining voices only the clip played at a point is still heard.
        Assert.Single(Audio.audible);
    }
}
