/*
 * Pulls notices through ExternalNoticeManager and checks what a Lua callback hears. Listener
 * creates the callback and a global list in a fresh Lua state, the reply is handled while frames
 * run, and Heard returns the recorded calls. A proper notice gives seven arguments and another
 * status gives the status alone. A failed, unreadable or empty reply and a bad address give a
 * warning and no call.
 */
using DevServices.Operators;
using ScriptApi;

namespace Client.Tests.Services.Operators;

/// <summary>The notice pull against DevServices' notice service over HTTPS, with a real Lua callback.</summary>
public sealed class NoticePullTests : OperatorServicesTest
{
    string Url(string query = "") => Host.SecureUrl + NoticeService.Path + query;

    [Fact]
    public void ANoticeReachesTheScriptsWithItsSevenFields()
    {
        using var lua = Bound.BoundMemberProbe.NewState();

        ExternalNoticeManager.Pull(Url(), Listener(lua));

        Assert.True(FramesUntilReal(() => Heard(lua).Length > 0), LogText);
        // Listener puts the argument count in front, so the seven arguments fill fields 1 to 7 and
        // field 0 is "7".
        var fields = Heard(lua).Single().Split('|');
        Assert.Equal(new[] { "7", "0", "en", "Demo notice", "Servers restart at noon." }, fields[..5]);
        var start = long.Parse(fields[5], System.Globalization.CultureInfo.InvariantCulture);
        var end = long.Parse(fields[6], System.Globalization.CultureInfo.InvariantCulture);
        // Only the distance between the two times is compared, 3600 + 86400 = 90000, not the times
        // themselves.
        Assert.Equal(3600 + 86400, end - start);
        Assert.Equal("dev", fields[7]);
        Assert.True(LoggedInfo("jsonParse.status = 0"));
        Assert.True(LoggedInfo("jsonParse.language = en"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void AnotherStatusReachesTheScriptsAlone(int status)
    {
        using var lua = Bound.BoundMemberProbe.NewState();

        ExternalNoticeManager.Pull(Url("?status=" + status), Listener(lua));

        Assert.True(FramesUntilReal(() => Heard(lua).Length > 0), LogText);
        // The leading 1 is the argument count: status 3 is heard as "1|3", with no empty notice
        // fields after it.
        Assert.Equal(new[] { "1|" + status }, Heard(lua));
    }

    [Theory]
    // an error reply's body is shaped like a notice and must not be read
    [InlineData(OperatorFault.ServerError, "", "Pull Error:")]
    [InlineData(OperatorFault.NotJson, "", "not a notice reply")]
    [InlineData(OperatorFault.Stall, "", "Pull Error:")]
    [InlineData(OperatorFault.None, "?nodata=1", "holds no notice")]
    public void AReplyThatIsNoNoticeLeavesTheScriptsUnanswered(OperatorFault fault, string query, string warning)
    {
        using var lua = Bound.BoundMemberProbe.NewState();
        Host.OperatorFaults.Notice = fault;
        var saved = IAPCheckManager.RequestTimeoutSeconds;
        // The stalled case ends only through the timeout, so it is cut to one second and restored
        // afterwards.
        IAPCheckManager.RequestTimeoutSeconds = 1;
        try
        {
            ExternalNoticeManager.Pull(Url(query), Listener(lua));
            Assert.True(FramesUntilReal(() => LoggedWarning(warning)), LogText);
        }
        finally
        {
            IAPCheckManager.RequestTimeoutSeconds = saved;
            Host.OperatorFaults.Notice = OperatorFault.None;
        }
        // The warning may come before a wrongly made call would, so more frames pass before the
        // list is read.
        SomeFrames();
        Assert.Empty(Heard(lua));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/notice")]
    public void ABadAddressIsLoggedAndAnswersNothing(string url)
    {
        using var lua = Bound.BoundMemberProbe.NewState();

        ExternalNoticeManager.Pull(url, Listener(lua));

        Assert.True(FramesUntilReal(() => LoggedWarning("Pull Error:")), LogText);
        Assert.Empty(Heard(lua));
    }
}
