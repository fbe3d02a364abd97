/*
 * Hands one GameManager to a Lua state as the global gm and runs short scripts against it,
 * checking both directions: values Lua writes are read in C#, and the reverse. Instance members go
 * through gm, static ones through AppCore.GameManager. The constructor attaches the slider and the
 * texts by hand, since no launch scene supplies them.
 */
using AppCore;
using Engine.Core;
using Engine.UI;
using LuaHost;

namespace Client.Tests.Launch;

/// <summary>The game manager's launch texts, start-up flags and launch-screen state, driven from Lua.</summary>
public sealed class GameManagerScriptTests : LaunchWorldTest
{
    readonly GameManager m_manager;
    readonly LuaState m_lua;

    public GameManagerScriptTests()
    {
        // On its own the manager stops after the install check: no facade, no launch scene.
        m_manager = new GameObject("GameManager").AddComponent<GameManager>()!;
        m_manager.m_progressSlider = new GameObject("sldLoading").AddComponent<Slider>();
        m_manager.m_txtPercentProgress = new GameObject("txtPercent").AddComponent<Text>();
        m_manager.m_txtProgress = new GameObject("txtContent").AddComponent<Text>();
        m_lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        m_lua.SetGlobal("gm", m_manager);
    }

    public override void Dispose()
    {
        // The Lua state holds the manager as a global, so it is closed before the base class
        // cleans up.
        m_lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Gives the first value the chunk returns, or null when it returns none, as with scripts that
    /// just assign.
    /// </summary>
    object? Run(string code) => m_lua.DoString(code, "=gm").FirstOrDefault();

    [Fact]
    public void LaunchTextsFollowTheLanguageTheScriptsSet()
    {
        // Dictionary keys are the language code, an underscore and the text key: under "us",
        // ui_957 is looked up as us_ui_957. The first lookup runs before a language is set and
        // still expects the "us" text.
        LanguageConfig.m_languageDictionary["us_ui_957"] = "Support";
        LanguageConfig.m_languageDictionary["de_ui_957"] = "Hilfe";
        Assert.Equal("Support", Run("return gm:getLang('ui_957')"));
        Assert.Equal("de Hilfe", Run("gm:SetCurrentLanguage('de') return gm:GetCurrentLanguage() .. ' ' .. gm:getLang('ui_957')"));
        Assert.Equal(true, Run("return gm:getLang('no_such_key') == nil"));
    }

    [Fact]
    public void StaticFlagsTheScriptsWriteAreWhatNativeCodeReads()
    {
        Run("""
            local G = AppCore.GameManager
            G.isUpdatePatch = true
            G.needUpgradePackage = 2
            G.isServerVersionEqual = false
            G.isSdkLogin = true
            G.RequestTimeout = 9
            """);
        Assert.True(GameManager.isUpdatePatch);
        Assert.Equal(2, GameManager.needUpgradePackage);
        Assert.False(GameManager.isServerVersionEqual);
        Assert.True(GameManager.isSdkLogin);
        Assert.Equal(9, GameManager.RequestTimeout);
        // Static values outlive the test object, so these two are moved off what the script wrote.
        GameManager.RequestTimeout = 4;
        GameManager.isSdkLogin = false;

        GameManager.s_screenHeight = 1792;
        GameManager.s_softKeyBoardAdjustPar = 1.5f;
        // Numbers arrive from Lua as doubles. 1792 and 1.5 have exact float forms, so they compare
        // equal without a tolerance.
        Assert.Equal(1792.0, Run("return AppCore.GameManager.s_screenHeight"));
        Assert.Equal(1.5, Run("return AppCore.GameManager.s_softKeyBoardAdjustPar"));
    }

    [Fact]
    public void TheStartTimeIsNilUntilTheStartUpRecordsIt()
    {
        // An unset time must reach Lua as nil and not as a default date, or scripts could not tell
        // that it is missing.
        Assert.Equal(true, Run("return AppCore.GameManager.gameStartTime == nil"));
        GameManager.gameStartTime = new DateTime(2024, 5, 6, 7, 8, 9);
        Assert.Equal(true, Run("return AppCore.GameManager.gameStartTime ~= nil"));
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 9), Run("return AppCore.GameManager.gameStartTime"));
    }

    [Fact]
    public void TheScriptsMoveTheBarAndTheFrameStepShowsIt()
    {
        // DoUpdate is called by the script itself, so the text is there within the same chunk,
        // without a frame passing: slider value 0.5 becomes "50%".
        Assert.Equal("50%", Run("""
            gm.m_isCheckingVersion = false
            gm.m_progressSlider.value = 0.5
            gm:DoUpdate()
            return gm.m_txtPercentProgress.text
            """));
        Assert.False(m_manager.m_isCheckingVersion);
        // The constructor leaves m_progressSliderImg unset, so this also checks that an empty
        // component field looks like nil to Lua.
        Assert.Equal(true, Run("return gm.m_txtProgress ~= nil and gm.m_progressSliderImg == nil and gm.environment == 'production'"));
        Run("gm.ossCDNUrlHost = 'cdn.example' gm.m_DownloadingFileUrl = 'a/b'");
        Assert.Equal(("cdn.example", "a/b"), (m_manager.ossCDNUrlHost, m_manager.m_DownloadingFileUrl));
    }
}
