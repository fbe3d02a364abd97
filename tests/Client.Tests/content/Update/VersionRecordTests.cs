/*
 * Checks how JSON replies of the version service and of the login turn into records. Both
 * CreateFromJSON calls take the whole reply text; the tests then compare fields with what the
 * reply held, or with the empty default when a key is absent. Replies that are no JSON object must
 * give null instead of an empty record. The tests share only the constant reply Full and need no
 * engine or server.
 */
namespace Client.Tests.Content.Update;

public class VersionRecordTests
{
    const string Full = """
        {"app_version":"1.2.3","client_version":"1.2.3","client_hotversion":"1.2.5","client_forceupdate":"0",
         "client_downloadurl":"https://store.example/app","client_underreview_version":"1.2.4","server_version":"1.0.2",
         "server_forceequal":"1","client_specify_forceupdate_version":"1.1.0,1.1.1"}
        """;

    [Fact]
    public void EveryFieldIsReadByItsKey()
    {
        var record = VersionCheckJsonParse.CreateFromJSON(Full)!;
        // The comparison is ordered, so Fields() has to return the values in the order in which
        // Full lists its keys.
        Assert.Equal(
            new[] { "1.2.3", "1.2.3", "1.2.5", "0", "https://store.example/app", "1.2.4", "1.0.2", "1", "1.1.0,1.1.1" },
            record.Fields().Select(f => f.Value));
    }

    // reply, app_version, client_forceupdate, server_version
    [Theory]
    [InlineData("""{"app_version":"1.0"}""", "1.0", "", "")]
    [InlineData("""{"app_version":"1.0","unknown":5,"App_Version":"9"}""", "1.0", "", "")]
    [InlineData("""{"client_forceupdate":1,"server_version":1.5}""", "", "1", "1.5")]
    [InlineData("""{"client_forceupdate":true,"app_version":null}""", "", "true", "")]
    [InlineData("""{"app_version":"1.0","app_version":"2.0",}""", "2.0", "", "")]
    [InlineData("{}", "", "", "")]
    public void KeysMatchExactlyAndMissingOnesStayEmpty(string reply, string app, string force, string server)
    {
        // Unquoted values become text: 1 gives "1", 1.5 gives "1.5" and true gives "true", while
        // null counts as missing. Of two equal keys the later wins ("2.0"), the trailing comma in
        // that row is accepted, and "App_Version" is ignored because of its case.
        var record = VersionCheckJsonParse.CreateFromJSON(reply)!;
        Assert.Equal(app, record.app_version);
        Assert.Equal(force, record.client_forceupdate);
        Assert.Equal(server, record.server_version);
        Assert.Equal("", record.client_downloadurl);
    }

    /// <summary>
    /// An array and a quoted string are valid JSON but no object, so they give null too, whereas
    /// "{}" gives a record with empty fields.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json client_downloadurl")]
    [InlineData("[1,2]")]
    [InlineData("\"client_downloadurl\"")]
    [InlineData("{\"app_version\":")]
    public void TextThatIsNoRecordGivesNone(string reply) => Assert.Null(VersionCheckJsonParse.CreateFromJSON(reply));

    [Fact]
    public void AListGivenAsAnArrayStillNamesItsEntries()
    {
        var record = VersionCheckJsonParse.CreateFromJSON("""{"client_specify_forceupdate_version":["1.2.1","1.3.0"]}""")!;
        Assert.True(AppCore.VersionNumber.ListNames(record.client_specify_forceupdate_version, "1.3.0"));
        // "1.2" is the start of the entry "1.2.1" but no entry itself, so names have to match
        // whole.
        Assert.False(AppCore.VersionNumber.ListNames(record.client_specify_forceupdate_version, "1.2"));
    }

    // reply, code, token, account
    [Theory]
    [InlineData("""{"code":0,"qz_token":"t","qz_account":42,"errmsg":"","sm_id":"s","visitor":"v","extend_data":"e"}""", 0, "t", 42)]
    [InlineData("""{"code":"7","qz_account":"9"}""", 7, "", 9)]
    [InlineData("""{"other":1}""", 0, "", 0)]
    public void TheLoginReplyIsReadFieldByField(string reply, int code, string token, int account)
    {
        // Numbers are read from either form: 42 comes from a bare number and 9 from the text "9".
        // A missing code or account gives 0.
        var record = LoginJsonParse.CreateFromJSON(reply)!;
        Assert.Equal(code, record.code);
        Assert.Equal(token, record.qz_token);
        Assert.Equal(account, record.qz_account);
        Assert.Equal("", record.errmsg ?? "");
    }
}
