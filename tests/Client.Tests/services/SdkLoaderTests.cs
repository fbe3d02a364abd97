/*
 * Tests SdkLoader in its two roles. It creates the device services behind the static
 * SdkLoader.Instance, and as a component it receives named messages from the store channel and
 * hands them to the channel SDK in SdkLoader.CurrentSdk. A message travels from FakeStoreChannel
 * or ReceiveChannelMessage to the loader callback of that name, then to the matching operation,
 * where RecordingChannelSdk notes it. Both statics are cleared around every test.
 */
using Engine.Core;
using Engine.Platform;
using ScriptApi;

namespace Client.Tests.Services;

[Collection(ClientStatics.Name)]
public sealed class SdkLoaderTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly FakeStoreChannel _store = new();
    readonly List<GameObject> _objects = new();
    readonly SdkLoader _loader;

    public SdkLoaderTests()
    {
        // The channel is set before the component is added, so that the loader listens to _store.
        DevicePlatform.StoreChannel = _store;
        SdkLoader.CurrentSdk = null;
        _loader = AddLoader("SdkLoader");
        // Creating the component made the device services; each test starts without them.
        SdkLoader.instance = null;
    }

    /// <summary>
    /// Remembers the host object so that Dispose can destroy it. A loader left alive would carry
    /// over into later tests.
    /// </summary>
    SdkLoader AddLoader(string name)
    {
        var host = new GameObject(name);
        _objects.Add(host);
        return host.AddComponent<SdkLoader>()!;
    }

    public void Dispose()
    {
        _log.Dispose();
        // Hosts are destroyed while _store is still the installed channel; the platform is reset
        // only afterwards.
        foreach (var host in _objects) EngineObject.DestroyImmediate(host);
        DevicePlatform.Reset();
        SdkLoader.instance = null;
        SdkLoader.CurrentSdk = null;
    }

    [Fact]
    public void The_instance_exists_only_after_init_and_a_second_init_keeps_the_first()
    {
        // Reading Instance does not create it. It is null here because the constructor cleared
        // what adding the component had made.
        Assert.Null(SdkLoader.Instance);
        SdkLoader.initInstance();
        var first = SdkLoader.Instance;
        Assert.IsType<SdkDesktop>(first);
        SdkLoader.initInstance();
        Assert.Same(first, SdkLoader.Instance);
    }

    /// <summary>
    /// Pairs each loader callback with the SDK operation it must reach. The names match except for
    /// one: GetGoodsInfoSucessCallBack leads to GetGoodsCallBack.
    /// </summary>
    public static TheoryData<Action<SdkLoader, string>, string> Callbacks => new()
    {
        { (l, d) => l.LoginSucessCallBack(d), nameof(SdkAndroidBase.LoginSucessCallBack) },
        { (l, d) => l.LoginOutSucessCallBack(d), nameof(SdkAndroidBase.LoginOutSucessCallBack) },
        { (l, d) => l.PaySucessCallBack(d), nameof(SdkAndroidBase.PaySucessCallBack) },
        { (l, d) => l.PayFailCallBack(d), nameof(SdkAndroidBase.PayFailCallBack) },
        { (l, d) => l.GetGoodsInfoSucessCallBack(d), nameof(SdkAndroidBase.GetGoodsCallBack) },
        { (l, d) => l.PayLoginCallBack(d), nameof(SdkAndroidBase.PayLoginCallBack) },
    };

    [Fact]
    public void Creating_the_component_creates_the_device_services_once()
    {
        // The constructor's loader already exists, but its services were cleared, so this one
        // creates them anew. The loader added after it must leave them in place.
        AddLoader("first");
        var first = SdkLoader.Instance;
        Assert.NotNull(first);
        AddLoader("second");
        Assert.Same(first, SdkLoader.Instance);
    }

    [Fact]
    public void The_component_hears_the_store_channel_until_it_is_destroyed()
    {
        var channel = new RecordingChannelSdk();
        SdkLoader.CurrentSdk = channel;
        _store.Answer("GetGoodsInfoSucessCallBack", "goods");
        Assert.Equal(("GetGoodsCallBack", "goods"), Assert.Single(channel.Calls));

        EngineObject.DestroyImmediate(_loader.gameObject);
        // Destroying the host must also unsubscribe from the channel, otherwise the channel would
        // go on calling a dead component.
        Assert.False(_store.HasListeners);
        _store.Answer("GetGoodsInfoSucessCallBack", "later");
        // Still one recorded call, the earlier "goods"; "later" was not delivered.
        Assert.Single(channel.Calls);
    }

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Each_answer_goes_to_the_matching_operation_of_the_channel_sdk(Action<SdkLoader, string> callback, string operation)
    {
        var channel = new RecordingChannelSdk();
        SdkLoader.CurrentSdk = channel;
        callback(_loader, "data-1");
        Assert.Equal((operation, "data-1"), Assert.Single(channel.Calls));
    }

    [Theory]
    [InlineData("LoginSucessCallBack")]
    [InlineData("LoginOutSucessCallBack")]
    [InlineData("PaySucessCallBack")]
    [InlineData("PayFailCallBack")]
    [InlineData("GetGoodsInfoSucessCallBack")]
    [InlineData("PayLoginCallBack")]
    public void An_answer_without_a_channel_sdk_is_logged_and_dropped(string callback)
    {
        // CurrentSdk is null here. The message is logged under its callback name and dropped
        // without an exception, and no SDK is created to take it.
        _loader.ReceiveChannelMessage(callback, "data-2");
        Assert.True(_log.Contains("SdkLoader " + callback));
        Assert.Null(SdkLoader.CurrentSdk);
    }

    /// <summary>
    /// Lists the callbacks whose data may hold account or purchase details. The callback name must
    /// be logged, the data must not. The goods and sign-out callbacks are not held to this rule
    /// here.
    /// </summary>
    [Theory]
    [InlineData("LoginSucessCallBack")]
    [InlineData("PaySucessCallBack")]
    [InlineData("PayFailCallBack")]
    [InlineData("PayLoginCallBack")]
    public void Sign_in_and_payment_data_stay_out_of_the_log(string callback)
    {
        _loader.ReceiveChannelMessage(callback, "{\"purchaseToken\":\"secret-token\"}");
        Assert.True(_log.Contains(callback));
        Assert.False(_log.Contains("secret-token"));
    }

    [Fact]
    public void Store_channel_messages_reach_the_callback_of_their_name()
    {
        var channel = new RecordingChannelSdk();
        SdkLoader.CurrentSdk = channel;
        _loader.ReceiveChannelMessage("GetGoodsInfoSucessCallBack", "goods");
        // An unknown name must give a warning and reach no SDK operation, so the single recorded
        // call is the goods one.
        _loader.ReceiveChannelMessage("NoSuchCallBack", "x");
        Assert.Equal(("GetGoodsCallBack", "goods"), Assert.Single(channel.Calls));
        Assert.True(_log.Contains("NoSuchCallBack", Engine.Logging.LogLevel.Warning));
    }
}
