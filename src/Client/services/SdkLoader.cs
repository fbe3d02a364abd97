using Engine.Core;
using Engine.Logging;
using Engine.Platform;

namespace ScriptApi;

/// <summary>
/// Owner of the single device-services instance, and the receiver of the store channel's
/// answers, which it hands to the installed channel SDK (<see cref="CurrentSdk"/>). The scene
/// object that carries this component is where the store channel sends its answers.
/// </summary>
public class SdkLoader : Behaviour
{
    IStoreChannel? m_channel;

    /// <summary>The device services; unset until <see cref="initInstance"/> has run.</summary>
    public static SdkBase? instance;

    /// <summary>The device services as they are: this does not create them (see <see cref="initInstance"/>).</summary>
    public static SdkBase? Instance => instance;

    /// <summary>The channel SDK that receives the store channel's answers; only the scripts install one.</summary>
    public static SdkAndroidBase? CurrentSdk { get; set; }

    /// <summary>Creates the device services once; later calls keep the first instance.</summary>
    public static void initInstance()
    {
        instance ??= new SdkDesktop();
    }

    protected override void Awake()
    {
        initInstance();
        m_channel = DevicePlatform.StoreChannel;
        m_channel.Message += ReceiveChannelMessage;
    }

    protected override void OnDestroy()
    {
        if (m_channel != null) m_channel.Message -= ReceiveChannelMessage;
        m_channel = null;
    }

    // Answers of the store channel. Sign-in and payment data carry account and purchase tokens,
    // so those lines name only the size of the data.

    public void LoginSucessCallBack(string data)
    {
        Log.Info("SdkLoader LoginSucessCallBack login callback, " + SizeOf(data));
        CurrentSdk?.LoginSucessCallBack(data);
    }

    public void LoginOutSucessCallBack(string data)
    {
        Log.Info("SdkLoader LoginOutSucessCallBack logout callback: " + data);
        CurrentSdk?.LoginOutSucessCallBack(data);
    }

    public void PaySucessCallBack(string data)
    {
        Log.Info("SdkLoader PaySucessCallBack payment callback, " + SizeOf(data));
        CurrentSdk?.PaySucessCallBack(data);
    }

    public void PayFailCallBack(string data)
    {
        Log.Info("SdkLoader PayFailCallBack payment callback, " + SizeOf(data));
        CurrentSdk?.PayFailCallBack(data);
    }

    public void GetGoodsInfoSucessCallBack(string data)
    {
        Log.Info("SdkLoader GetGoodsInfoSucessCallBack goods initialisation callback: " + data);
        CurrentSdk?.GetGoodsCallBack(data);
    }

    public void PayLoginCallBack(string data)
    {
        Log.Info("SdkLoader PayLoginCallBack goods initialisation callback, " + SizeOf(data));
        CurrentSdk?.PayLoginCallBack(data);
    }

    /// <summary>Hands one answer of the store channel to the callback of the same name.</summary>
    public void ReceiveChannelMessage(string callback, string data)
    {
        switch (callback)
        {
            case nameof(LoginSucessCallBack): LoginSucessCallBack(data); break;
            case nameof(LoginOutSucessCallBack): LoginOutSucessCallBack(data); break;
            case nameof(PaySucessCallBack): PaySucessCallBack(data); break;
            case nameof(PayFailCallBack): PayFailCallBack(data); break;
            case nameof(GetGoodsInfoSucessCallBack): GetGoodsInfoSucessCallBack(data); break;
            case nameof(PayLoginCallBack): PayLoginCallBack(data); break;
            default:
                Log.Warning("SdkLoader: the store channel sent an unknown answer \"" + callback + "\"; it is dropped");
                break;
        }
    }

    static string SizeOf(string? data) => (data?.Length ?? 0) + " characters of data";
}
