/*
 * Covers both directions of SdkHuaWei. Requests go out to the store channel by method name and are
 * recorded by FakeStoreChannel; answers come in through the callback methods and go on to Lua
 * functions through the static SdkAndroidBase.MainLua, recorded by RecordingScriptCaller. The
 * constructor installs both fakes before a test makes its first request, because the SDK keeps the
 * channel it fetches first. Several tests also read the log, since some outcomes show only there.
 */
using Engine.Logging;
using Engine.Platform;
using ScriptApi;

namespace Client.Tests.Services;

[Collection(ClientStatics.Name)]
public sealed class SdkHuaWeiTests : IDisposable
{
    readonly FakeStoreChannel _store = new();
    /// <summary>
    /// Only these dotted names count as existing script functions. A call to another name is
    /// recorded as a miss and returns false.
    /// </summary>
    readonly RecordingScriptCaller _lua = new("SdkCenter.loginOutSucessCallBack", "SdkCenter.initGoodsSucessCallBack",
        "SdkCenter.payFailCallBack", "SdkCenter.initGoodsInfo");
    readonly SdkHuaWei _sdk = new();
    readonly LogCapture _log = new();

    public SdkHuaWeiTests()
    {
        DevicePlatform.StoreChannel = _store;
        SdkAndroidBase.MainLua = _lua;
    }

    public void Dispose()
    {
        _log.Dispose();
        DevicePlatform.Reset();
        // MainLua is static and is not part of DevicePlatform, so it has to be cleared separately.
        SdkAndroidBase.MainLua = null;
    }

    /// <summary>
    /// Each row pairs a request with the channel method name and arguments it must produce. The two
    /// names can differ: Pay becomes "Buy" and ConsumeGoods becomes "ConsumeOwnedPurchase". The
    /// goods list "gem_1,gem_2" travels as one argument and is not split.
    /// </summary>
    public static TheoryData<Action<SdkHuaWei>, string, string[]> Requests => new()
    {
        { s => s.Login(), "SignIn", new string[0] },
        { s => s.LoginOut(), "SignOut", new string[0] },
        { s => s.GetGoodsInfo("gem_1,gem_2"), "GetGoodsInfo", new[] { "gem_1,gem_2" } },
        { s => s.Pay("gem_1"), "Buy", new[] { "gem_1" } },
        { s => s.ConsumeGoods("token-9"), "ConsumeOwnedPurchase", new[] { "token-9" } },
        { s => s.CheckSupplementOrder(), "CheckSupplementOrder", new string[0] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_go_to_the_store_channel_by_method_name(Action<SdkHuaWei> request, string method, string[] args)
    {
        request(_sdk);
        var (calledMethod, calledArgs) = Assert.Single(_store.Calls);
        Assert.Equal(method, calledMethod);
        Assert.Equal(args, calledArgs);
    }

    [Fact]
    public void The_store_channel_is_fetched_once_and_kept()
    {
        _sdk.Login();
        // The new channel arrives after the first request, so LoginOut must still reach _store,
        // giving it two calls.
        DevicePlatform.StoreChannel = new FakeStoreChannel();
        _sdk.LoginOut();
        Assert.Equal(2, _store.Calls.Count);
    }

    [Fact]
    public void A_payment_success_only_logs_and_keeps_the_purchase_data_out_of_the_log()
    {
        _sdk.PaySucessCallBack("{\"purchaseToken\":\"secret-token\"}");
        Assert.Empty(_lua.Calls);
        Assert.True(_log.Contains("purchase succeeded"));
        // The purchase token must not be written to the log, so only the fixed success text may
        // appear.
        Assert.False(_log.Contains("secret-token"));
    }

    [Fact]
    public void A_payment_failure_calls_the_script_without_the_error_text()
    {
        _sdk.PayFailCallBack("user cancelled");
        var (function, args) = Assert.Single(_lua.Calls);
        Assert.Equal("SdkCenter.payFailCallBack", function);
        // The script learns that the payment failed but receives no argument; "user cancelled" is
        // dropped.
        Assert.Empty(args);
        Assert.True(_log.Contains("CallLua methodName: payFailCallBack"));
    }

    [Fact]
    public void A_goods_answer_passes_its_data_to_the_script()
    {
        _sdk.GetGoodsCallBack("[{\"id\":\"gem_1\"}]");
        var (function, args) = Assert.Single(_lua.Calls);
        Assert.Equal("SdkCenter.initGoodsSucessCallBack", function);
        Assert.Equal(new object?[] { "[{\"id\":\"gem_1\"}]" }, args);
        Assert.True(_log.Contains("CallLua methodName: initGoodsSucessCallBack arg: [{\"id\":\"gem_1\"}]"));
    }

    /// <summary>
    /// Three callbacks give only two script calls: LoginSucessCallBack reaches no script function,
    /// and PayLoginCallBack calls initGoodsInfo. The list comparison fixes their order too.
    /// </summary>
    [Fact]
    public void Sign_out_and_payment_sign_in_call_their_script_functions()
    {
        _sdk.LoginSucessCallBack("account");
        _sdk.LoginOutSucessCallBack("bye");
        _sdk.PayLoginCallBack("x");
        Assert.Equal(new[] { "SdkCenter.loginOutSucessCallBack", "SdkCenter.initGoodsInfo" }, _lua.Calls.Select(c => c.Function));
        Assert.True(_log.Contains("支付登录回调 "));
    }

    [Fact]
    public void A_missing_script_function_is_logged_and_skipped()
    {
        // This caller knows no functions, so both callbacks miss. Only the goods callback logs the
        // miss with the "is fail" text; the payment failure does not.
        SdkAndroidBase.MainLua = new RecordingScriptCaller();
        _sdk.GetGoodsCallBack("goods");
        _sdk.PayFailCallBack("e");
        Assert.True(_log.Contains("CallLua methodName is fail: initGoodsSucessCallBack"));
        Assert.False(_log.Contains("CallLua methodName is fail: payFailCallBack"));
    }

    [Fact]
    public void Answers_before_the_lua_state_exists_or_failing_scripts_do_not_throw()
    {
        // Without a Lua state the callback ends in a warning and does not throw.
        SdkAndroidBase.MainLua = null;
        _sdk.PayFailCallBack("e");
        Assert.True(_log.Contains("no Lua state", LogLevel.Warning));

        SdkAndroidBase.MainLua = _lua;
        // The fake throws after recording the call. The exception is caught and logged as an
        // error, and "is fail" stays absent because that text belongs to a function that was not
        // found.
        _lua.Failure = new InvalidOperationException("script error");
        _sdk.GetGoodsCallBack("goods");
        Assert.True(_log.Contains("script error", LogLevel.Error));
        Assert.False(_log.Contains("is fail"));
    }

    /// <summary>
    /// The base class's virtual operations are empty, so a channel SDK that overrides nothing
    /// reaches neither the store nor the scripts.
    /// </summary>
    [Fact]
    public void The_channel_base_does_nothing_on_its_own()
    {
        var plain = new SdkAndroidBase();
        plain.Login();
        plain.Pay("gem_1");
        plain.PayFailCallBack("e");
        plain.GetGoodsCallBack("goods");
        Assert.Empty(_store.Calls);
        Assert.Empty(_lua.Calls);
    }
}
