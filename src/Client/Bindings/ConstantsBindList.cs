using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The constants the scripts read and set, the packaging switch, and the device-services bridge
// reached through SdkLoader.Instance. The launch text table stays native: scripts read it through
// GameManager.getLang.
[LuaBindList]
[LuaBind(typeof(AppConst), Only = new[]
{
    "GameId", "LuaTempDir", "LuaTempDir64", "ExtName", "AssetDir", "updateCheckUrl", "uLogTestUrl",
    "uLogUrl", "LogUploadUrl", "FrameworkRoot", "CheckVersionUrlInfo", "OssCDNUrlInfo", "IAPCheckURL",
    "IAPCheckPort", "UserId", "SocketAddress", "SocketPort", "channel", "version", "hotUpdateBigVersion",
    "IsShowDownload", "unzipOverFile", "HELPSHIFT_DomainName", "HELPSHIFT_ApiKey", "HELPSHIFT_AppId",
    "GameServerHost", "GameServerPort",
})]
[LuaBind(typeof(PackageConfig), Only = new[] { "isBundleMode" })]
[LuaBind(typeof(SdkBase))]
[LuaBind(typeof(SdkLoader), Only = new[]
{
    "Instance", "CurrentSdk", "initInstance", "LoginSucessCallBack", "LoginOutSucessCallBack",
    "PaySucessCallBack", "PayFailCallBack", "GetGoodsInfoSucessCallBack", "PayLoginCallBack",
})]
public static partial class ConstantsBindList
{
}
