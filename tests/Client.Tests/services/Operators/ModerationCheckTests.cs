/*
 * Calls GameManager.KvHttpContentCheck with known and unknown kinds and with a failing service,
 * then compares the path that was reached with the replies that came back to Lua. The constructor
 * registers a small Lua module whose chatContentCheck appends each reply to the global list
 * answers, and Answers reads that list back. Replies are delivered while frames run, so a test
 * waits with FramesUntilReal before it reads them. Tests that expect silence run some extra frames
 * first, since an empty list proves nothing right after the call.
 */
using AppCore;
using DevServices.Operators;
using Engine.Core;
using Engine.Net;
using ScriptApi;

namespace Client.Tests.Services.Operators;

/// <summary>
/// The moderation check against DevServices' four moderation paths over HTTPS, with a real Lua
/// host whose "game.ui.sdk.KvSdk" records every answer it gets.
/// </summary>
public sealed class ModerationCheckTests : OperatorServicesTest
{
    readonly LuaManager _lua;
    readonly GameManager _game;

    public ModerationCheckTests()
    {
        _lua = NewLuaManager();
        // A package.preload entry is used when the module is first required, so it has to be in
        // place before any reply makes the client look the module up.
        _lua.lua!.DoString("""
            answers = {}
            package.preload['game.ui.sdk.KvSdk'] = function()
              return { chatContentCheck = function(text) answers[#answers + 1] = text end }
            end
            """);
        _game = new GameObject("moderation host").AddComponent<GameManager>()!;
    }

    /// <summary>
    /// Copies the Lua list out as one string joined by line breaks. Splitting an empty string would
    /// give one empty element, so that case returns an empty array. A reply that itself held a line
    /// break would count as two.
    /// </summary>
    string[] Answers()
    {
        var joined = (string)_lua.lua!.DoString("return table.concat(answers, '\\n')")[0]!;
        return joined.Length == 0 ? Array.Empty<string>() : joined.Split('\n');
    }

    static WebForm Form(string text)
    {
        var form = new WebForm();
        form.AddField("content", text);
        // The service returns the content and the role id together as the checked text, so the
        // form for "hello" comes back as "hello 7".
        form.AddField("role_id", 7);
        return form;
    }

    [Fact]
    public void TheFirstCheckOfAnyKindFillsAllFourEndpoints()
    {
        // Kind 3 is used on purpose: the map must hold all four addresses even when the first
        // check is not of kind 1. The third path is the one the service records as "guild".
        _game.KvHttpContentCheck(Form("hello"), 3);

        var secure = "https://127.0.0.1:" + Host.SecurePort;
        Assert.Equal(new[] { 1, 2, 3, 4 }, _game.kvCheckUrlMap.Keys);
        Assert.Equal(new[] { "/game/chat/response", "/game/mail/response", "/game/sociaty/response", "/game/role/response" }.Select(p => secure + p),
            _game.kvCheckUrlMap.Values);
        Assert.True(FramesUntilReal(() => Answers().Length > 0), LogText);
        Assert.Equal(new[] { "guild" }, Host.Moderation.Kinds);
        Assert.Equal("{\"kind\":\"guild\",\"pass\":true,\"text\":\"hello 7\"}", Answers().Single());
        Assert.True(LoggedInfo("Check Respon :" + Answers().Single()));
    }

    [Theory]
    [InlineData(1, "chat")]
    [InlineData(2, "mail")]
    [InlineData(4, "role")]
    public void EachKindGoesToItsOwnPath(int kind, string name)
    {
        _game.KvHttpContentCheck(Form("a badword here"), kind);

        Assert.True(FramesUntilReal(() => Answers().Length > 0), LogText);
        Assert.Equal(new[] { name }, Host.Moderation.Kinds);
        Assert.Contains("\"pass\":false", Answers().Single());
    }

    [Fact]
    public void TwoChecksGiveTwoIndependentAnswers()
    {
        _game.KvHttpContentCheck(Form("first"), 1);
        _game.KvHttpContentCheck(Form("second"), 1);

        Assert.True(FramesUntilReal(() => Answers().Length == 2), LogText);
        // The two requests run side by side and may finish in either order, so the texts are
        // sorted before they are compared.
        Assert.Equal(new[] { "first 7", "second 7" }, Answers().Select(a => System.Text.Json.JsonDocument.Parse(a).RootElement.GetProperty("text").GetString()).Order());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void AnUnknownKindIsLoggedAndSendsNothing(int kind)
    {
        _game.KvHttpContentCheck(Form("hello"), kind);
        // Leaves time for a request to reach the service, so that the empty lists below mean that
        // nothing was sent.
        SomeFrames();

        Assert.True(LoggedWarning("no moderation check of kind " + kind));
        Assert.Empty(Host.Moderation.Kinds);
        Assert.Empty(Answers());
    }

    [Fact]
    public void AnUnknownKindCalledFromAScriptReturnsToIt()
    {
        _lua.lua!.SetGlobal("gm", _game);
        // The script can only return its text if the call with kind 9 raises no Lua error, so a
        // wrong kind does not break off the calling script.
        var result = _lua.lua.DoString("local form = Engine.Net.WebForm.New() form:AddField('content', 'hi') gm:KvHttpContentCheck(form, 9) return 'returned'");

        Assert.Equal("returned", result[0]);
        Assert.True(LoggedWarning("no moderation check of kind 9"));
    }

    [Theory]
    // a failed request's body looks like a verdict and must not reach the scripts
    [InlineData(OperatorFault.ServerError, false)]
    [InlineData(OperatorFault.Stall, false)]
    // a non-JSON answer is still the service's answer: only the scripts interpret it
    [InlineData(OperatorFault.NotJson, true)]
    public void OnlyASuccessfulReplyReachesTheScripts(OperatorFault fault, bool passed)
    {
        Host.OperatorFaults.Moderation = fault;
        var saved = IAPCheckManager.RequestTimeoutSeconds;
        // One second lets the stalled reply fail well within the 20 seconds that FramesUntilReal
        // waits. The timeout is static, so the finally block restores it.
        IAPCheckManager.RequestTimeoutSeconds = 1;
        try
        {
            _game.KvHttpContentCheck(Form("hello"), 1);
            // Either outcome ends the wait, so a wrong one does not use up the full time; the
            // comparison at the end decides which was right.
            Assert.True(FramesUntilReal(() => Answers().Length > 0 || LoggedWarning("the scripts are not called")), LogText);
        }
        finally
        {
            IAPCheckManager.RequestTimeoutSeconds = saved;
            Host.OperatorFaults.Moderation = OperatorFault.None;
        }
        SomeFrames();
        Assert.Equal(passed ? new[] { "<html>busy</html>" } : Array.Empty<string>(), Answers());
    }
}
