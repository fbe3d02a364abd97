/*
 * Covers how the launch picks its text language. FromSystemLanguage turns a device language into a
 * launch code or an empty string, and Choose puts the stored preference before it. A valid stored
 * code is used as it is, an empty preference leaves the choice to the device, and an unusable
 * value on either side ends in "us", which is then stored.
 */
using Engine.App;
using Engine.Prefs;

namespace Client.Tests.Launch;

public class LaunchLanguageTests : LaunchWorldTest
{
    [Theory]
    [InlineData(SystemLanguage.English, "us")]
    [InlineData(SystemLanguage.Dutch, "de")]
    [InlineData(SystemLanguage.German, "de")]
    [InlineData(SystemLanguage.French, "fr")]
    [InlineData(SystemLanguage.Chinese, "tw")]
    [InlineData(SystemLanguage.ChineseTraditional, "tw")]
    [InlineData(SystemLanguage.ChineseSimplified, "cn")]
    [InlineData(SystemLanguage.Japanese, "jp")]
    [InlineData(SystemLanguage.Korean, "kr")]
    [InlineData(SystemLanguage.Spanish, "")]
    [InlineData(SystemLanguage.Portuguese, "")]
    [InlineData(SystemLanguage.Unknown, "")]
    public void DeviceLanguagesMapToLaunchCodes(SystemLanguage device, string code)
        => Assert.Equal(code, LaunchLanguage.FromSystemLanguage(device));

    [Fact]
    public void EveryDeviceLanguageMapsToALaunchCodeOrToNone()
    {
        // Walks the whole enum, so a language added later is checked without a new row in the
        // table above.
        foreach (var language in Enum.GetValues<SystemLanguage>())
        {
            var code = LaunchLanguage.FromSystemLanguage(language);
            Assert.True(code == "" || LaunchLanguage.IsLaunchCode(code), language + " gives " + code);
        }
    }

    // stored preference ("" for none), device language, chosen code, preference afterwards (null for none)
    public static TheoryData<string, SystemLanguage, string, string?> Starts => new()
    {
        { "", SystemLanguage.German, "de", null },
        { "", SystemLanguage.English, "us", null },
        { "", SystemLanguage.ChineseSimplified, "cn", null },
        { "", SystemLanguage.Spanish, "us", "us" },
        { "", SystemLanguage.Unknown, "us", "us" },
        { "es", SystemLanguage.German, "us", "us" },
        { "xx", SystemLanguage.English, "us", "us" },
        { "jp", SystemLanguage.German, "jp", "jp" },
        { "kr", SystemLanguage.Spanish, "kr", "kr" },
    };

    /// <summary>
    /// A stored "es" is no launch code, so the result is "us" even on a German device, and "us"
    /// overwrites it. With nothing stored, a German device gives "de" and the preference stays
    /// absent, so the device is asked again next time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void TheLaunchLanguageIsStoredOnlyWhenItFallsBackToEnglish(string stored, SystemLanguage device, string chosen, string? storedAfter)
    {
        if (stored != "") Prefs.SetString(LaunchLanguage.PreferenceKey, stored);
        var guard = new LaunchGuard(_ => { });

        Assert.Equal(chosen, LaunchLanguage.Choose(() => device, guard));

        if (storedAfter == null) Assert.False(Prefs.HasKey(LaunchLanguage.PreferenceKey));
        else Assert.Equal(storedAfter, Prefs.GetString(LaunchLanguage.PreferenceKey));
        Assert.True(LoggedInfo("final Language = " + chosen));
    }

    [Fact]
    public void AStoredLanguageIsUsedWithoutAskingTheDevice()
    {
        Prefs.SetString(LaunchLanguage.PreferenceKey, "fr");
        // The lookup throws if called, so a normal return proves that the stored code was enough.
        Assert.Equal("fr", LaunchLanguage.Choose(() => throw new InvalidOperationException("not asked"), new LaunchGuard(_ => { })));
    }

    [Fact]
    public void AFailingDeviceLookupWritesItsStepBeforeTheStageCode()
    {
        var writes = new List<string>();
        var guard = new LaunchGuard(writes.Add);

        // The lookup runs as step -3 inside Choose, and the test wraps it in -5. Both codes are
        // written, inner one first, and FailedStep stays at -3.
        Assert.Throws<InvalidOperationException>(() =>
            guard.Run("-5", () => LaunchLanguage.Choose(() => throw new InvalidOperationException("no locale"), guard)));

        Assert.Equal(new[] { "-3", "-5" }, writes);
        Assert.Equal("-3", guard.FailedStep);
    }

    [Fact]
    public void AJapaneseLaunchReadsTheEnglishTexts()
    {
        LanguageConfig.init();
        var launch = new Engine.Core.GameObject("Launch").AddComponent<global::Launch>()!;
        // "jp" can be chosen at launch, yet its texts come from the English set. The "de" check
        // shows that this does not hold for all codes, and a missing key gives null, not an
        // English text.
        launch.m_configedLanguage = "jp";
        Assert.Equal("Contact Us", launch.getLang("ui_957"));
        launch.m_configedLanguage = "de";
        Assert.NotEqual("Contact Us", launch.getLang("ui_957"));
        Assert.Null(launch.getLang("no_such_key"));
    }
}
