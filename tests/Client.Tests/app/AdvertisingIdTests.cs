using AppCore;
using Engine.Prefs;

namespace Client.Tests.App;

/// <summary>The advertising id the device hands over is kept for the game but never written to the log.</summary>
[Collection(ClientStatics.Name)]
public sealed class AdvertisingIdTests : IDisposable
{
    public AdvertisingIdTests() => Prefs.ResetForTests();

    public void Dispose() => Prefs.ResetForTests();

    [Theory]
    [InlineData(true, "38400000-8cf0-11bd-b23e-10b96e40000d")]
    [InlineData(false, "")]
    public void The_id_is_kept_when_tracking_is_allowed_and_never_logged(bool tracking, string kept)
    {
        using var log = new LogCapture();
        GameManager.OnAdvertisingId("38400000-8cf0-11bd-b23e-10b96e40000d", tracking, "");
        Assert.False(log.Contains("38400000"));
        Assert.True(log.Contains("advertisingId " + "received"));
        Assert.Equal(kept, Prefs.GetString(GameManager.AdvertisingIdPreference, ""));
    }
}
