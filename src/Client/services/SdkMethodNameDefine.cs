namespace ScriptApi;

/// <summary>Names of the store-channel methods on the device side and of the Lua functions that receive the answers.</summary>
public static class SdkMethodNameDefine
{
    // Methods of the device activity.
    public const string SingIn = "SignIn";
    public const string SignOut = "SignOut";
    public const string GetGoodsInfo = "GetGoodsInfo";
    public const string Buy = "Buy";
    public const string ConsumeOwnedPurchase = "ConsumeOwnedPurchase";
    public const string CheckSupplementOrder = "CheckSupplementOrder";

    // Functions of the Lua table SdkCenter.
    public const string loginSucessCallBack = "loginSucessCallBack";
    public const string loginOutSucessCallBack = "loginOutSucessCallBack";
    public const string initGoodsSucessCallBack = "initGoodsSucessCallBack";
    public const string paySucessCallBack = "paySucessCallBack";
    public const string payFailCallBack = "payFailCallBack";
    public const string initGoodsInfo = "initGoodsInfo";
}
