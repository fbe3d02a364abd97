using AppCore;
using LuaHost.Binding;

namespace AppCore.Bindings;

// The game manager as the scripts see it: the launch screen, its dialog and texts, the start-up
// steps the scripts may run again, and the start-up flags (static fields and launch-screen state
// as properties).
[LuaBindList]
[LuaBind(typeof(GameManager), Only = new[]
{
    "getLang", "showDialog", "ShowReloadDialog", "OnResourceInited", "CheckCleanHotUpdateResource", "DoUpdate",
    "GetIsAllPreWorkOk", "GetCurrentLanguage", "SetCurrentLanguage", "LoadLanguageBundle", "SendMessageCommand",
    // the gate-connect watch
    "CheckGameServerConnect", "StopConnectTimeoutLog", "ConnectTimeoutLog",
    // content-server selection, the update prompts, the server version match and notices
    "AutoSelectCdnUrl", "CheckHotUpdate", "showCDNFailedDialog", "showHotUpdateRemindDialog", "showUpgradeFailedDialog",
    "ConnectUrl", "CheckServerVersion", "showServerNotEqualDialog", "getServerNotify", "SetAlreadyConnectedToServer",
    // static fields
    "RequestTimeout", "initialize", "isSdkLogin", "needUpgradePackage", "isServerVersionEqual", "isUpdatePatch",
    "gameStartTime", "s_screenHeight", "s_softKeyBoardAdjustPar",
    // launch-screen state
    "m_progressSlider", "m_progressSliderImg", "m_txtPercentProgress", "m_txtProgress", "m_isCheckingVersion",
    "m_isDownloadFileOccurError", "m_DownloadingFileUrl", "ossCDNUrlHost", "environment",
    // zip extraction and the end of a package's unpacking
    "UnzipWithPath", "notifyHotUpdatePackageUnzipOver",
    // the patch chain's versions, from the content server's update-list reply
    "SetHotUpdateList", "RequestHotUpdateList", "GetContentVersion",
    // the moderation check of texts players write
    "KvHttpContentCheck",
})]
public static partial class GameManagerBindList
{
}
