using Engine.Logging;

namespace ScriptApi;

/// <summary>
/// The store channel of the Huawei store: sign-in, goods and payment through the device's store
/// channel, answers handed to the Lua table SdkCenter.
/// </summary>
public class SdkHuaWei : SdkAndroidBase
{
    public override void Login() => CallJava(SdkMethodNameDefine.SingIn);

    public override void LoginOut() => CallJava(SdkMethodNameDefine.SignOut);

    public override void GetGoodsInfo(string goodsIds) => CallJava(SdkMethodNameDefine.GetGoodsInfo, goodsIds);

    public override void Pay(string goodsId) => CallJava(SdkMethodNameDefine.Buy, goodsId);

    public override void ConsumeGoods(string token) => CallJava(SdkMethodNameDefine.ConsumeOwnedPurchase, token);

    public override void CheckSupplementOrder() => CallJava(SdkMethodNameDefine.CheckSupplementOrder);

    public override void LoginSucessCallBack(string data) { }

    public override void LoginOutSucessCallBack(string data) => CallLua(SdkMethodNameDefine.loginOutSucessCallBack);

    public override void GetGoodsCallBack(string data)
    {
        Log.Info("SdkHuaWei goods initialised: " + data);
        CallLua(SdkMethodNameDefine.initGoodsSucessCallBack, data);
    }

    /// <summary>The purchase data carries the purchase token, so only its size is logged.</summary>
    public override void PaySucessCallBack(string data)
        => Log.Info("SdkHuaWei purchase succeeded (" + (data?.Length ?? 0) + " characters of purchase data)");

    public override void PayFailCallBack(string data)
    {
        Log.Info("SdkHuaWei payment failed");
        CallLua(SdkMethodNameDefine.payFailCallBack);
    }

    public override void PayLoginCallBack(string data)
    {
        Log.Info("支付登录回调 ");
        CallLua(SdkMethodNameDefine.initGoodsInfo);
    }
}
