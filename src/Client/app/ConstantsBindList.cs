using LuaHost.Binding;

namespace AppCore.Bindings;

// The constants the scripts read and set, and the packaging switch. The launch text table stays
// native: scripts read it through GameManager.getLang.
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
public static partial class ConstantsBindList
{
}
