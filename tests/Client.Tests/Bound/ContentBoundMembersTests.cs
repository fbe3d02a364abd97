/*
 * Checks that the script side can still reach the content delivery and loading members it relies
 * on. The static table Rows names each expected member by class path, name and kind, and the
 * single fact hands the whole table, with a freshly requested Lua state, to
 * BoundMemberProbe.Mismatches. That call answers with a list of strings, and the test passes only
 * when the list is empty. The class belongs to the ClientStatics collection, so xUnit does not run
 * it in parallel with other classes of that collection.
 */
using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

/// <summary>
/// Every member content delivery and loading lists as bound is on the class the scripts see, with
/// the listed kind, in a state with the real generated bindings.
/// One row per member: the class path the scripts use, the member, its kind. New work adds rows.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class ContentBoundMembersTests
{
    /// <summary>
    /// Each entry is plain strings plus a kind, so the compiler does not tie it to the class it
    /// names: a renamed member still builds and shows up only when the fact runs. Class path and
    /// member name are both strings, so swapping them compiles too. Nested types are reached with a
    /// further dot, as in ResMap.ResType, whose row uses "-" as the member because its kind is
    /// Class and the type itself is meant. Field and StaticField are separate kinds: ossCDNUrlHost
    /// is listed as the first, isUpdatePatch as the second.
    /// </summary>
    public static readonly BoundMember[] Rows =
    {
        // Content-server selection and update prompts (the fields are in the application core's rows)
        new("AppCore.GameManager", "AutoSelectCdnUrl", Function),
        new("AppCore.GameManager", "CheckHotUpdate", Function),
        new("AppCore.GameManager", "showCDNFailedDialog", Function),
        new("AppCore.GameManager", "showHotUpdateRemindDialog", Function),
        new("AppCore.GameManager", "showUpgradeFailedDialog", Function),
        new("AppCore.GameManager", "ConnectUrl", Function),
        new("AppCore.GameManager", "RequestHotUpdateList", Function),
        new("AppCore.GameManager", "GetContentVersion", Function),
        new("AppCore.GameManager", "ossCDNUrlHost", Field),
        new("AppCore.GameManager", "isUpdatePatch", StaticField),
        new("AppCore.GameManager", "RequestTimeout", StaticField),
        new("AppCore.GameManager", "m_isCheckingVersion", Field),
        new("AppCore.GameManager", "m_isDownloadFileOccurError", Field),
        new("AppCore.GameManager", "m_DownloadingFileUrl", Field),
        // Server version match, server notices and gate-connect watch
        new("AppCore.GameManager", "CheckServerVersion", Function),
        new("AppCore.GameManager", "showServerNotEqualDialog", Function),
        new("AppCore.GameManager", "getServerNotify", Function),
        new("AppCore.GameManager", "CheckGameServerConnect", Function),
        new("AppCore.GameManager", "StopConnectTimeoutLog", Function),
        new("AppCore.GameManager", "ConnectTimeoutLog", Function),
        new("AppCore.GameManager", "SetAlreadyConnectedToServer", Function),
        new("AppCore.GameManager", "isServerVersionEqual", StaticField),
        new("AppCore.GameManager", "needUpgradePackage", StaticField),
        // Password-protected file containers
        new("ScriptApi.DESFileClass", "New", Function),
        new("ScriptApi.DESFileClass", "EncryptFile", Function),
        new("ScriptApi.DESFileClass", "DecryptFile", Function),
        new("ScriptApi.CryptoHelpException", "New", Function),
        // Content facade and loader interface; the bundle manager's cycle check is reached through the facade
        new("AppCore.ResourceManager", "Initialize", Function),
        new("AppCore.ResourceManager", "LoadPrefabSync", Function),
        new("AppCore.ResourceManager", "LoadPrefabAsync", Function),
        new("AppCore.ResourceManager", "CachePrefabAsync", Function),
        new("AppCore.ResourceManager", "CachePrefabSync", Function),
        new("AppCore.ResourceManager", "GetCache", Function),
        new("AppCore.ResourceManager", "UnCache", Function),
        new("AppCore.ResourceManager", "RemoveAssetRef", Function),
        new("AppCore.ResourceManager", "RemoveAssetCallback", Function),
        new("AppCore.ResourceManager", "LoadFontAsync", Function),
        new("AppCore.ResourceManager", "LoadSoundAsync", Function),
        new("AppCore.ResourceManager", "LoadMaterialAsync", Function),
        new("AppCore.ResourceManager", "LoadMaterialSync", Function),
        new("AppCore.ResourceManager", "UnloadAssetBundle", Function),
        new("AppCore.ResourceManager", "SetAssetUnloadDelay", Function),
        new("AppCore.ResourceManager", "ForceClear", Function),
        new("AppCore.ResourceManager", "Update", Function),
        new("AppCore.ResourceManager", "AbRefBaseCheck", Function),
        new("AppCore.ResourceManager", "AbRefBaseCheckEditor", Function),
        new("AppCore.ResourceManager", "AbRefBaseCheck1", Function),
        new("AppCore.ResourceManager", "abRefCheck1", Function),
        new("AppCore.ResourceManager", "setShouldNotUnloadBundle", Function),
        new("AppCore.ResourceManager", "SetOpenRecycleAsset", Function),
        new("AppCore.ResourceManager", "LoadShader", Function),
        new("AppCore.ResourceManager", "resLoader", Field),
        // Resource name map
        new("AppCore.ResourceLoader.ResMap", "New", Function),
        new("AppCore.ResourceLoader.ResMap", "Init", Function),
        new("AppCore.ResourceLoader.ResMap", "GetResPath", Function),
        new("AppCore.ResourceLoader.ResMap", "GetPrefabInfo", Function),
        new("AppCore.ResourceLoader.ResMap", "GetDefaultSpritePath", Function),
        new("AppCore.ResourceLoader.ResMap", "AssetsDefaultIcon", StaticField),
        new("AppCore.ResourceLoader.ResMap", "assetMapSuf", StaticField),
        new("AppCore.ResourceLoader.ResMap.ResType", "-", Class),
        // Reference-holding image, sprite and skeleton setters
        new("AppCore.ResourceLoader.MImage", "Init", Function),
        new("AppCore.ResourceLoader.MImage", "SetSprite", Function),
        new("AppCore.ResourceLoader.MImage", "SetSpriteSync", Function),
        new("AppCore.ResourceLoader.MImage", "myAssetName", Field),
        new("AppCore.ResourceLoader.MRawImage", "SetTexture", Function),
        new("AppCore.ResourceLoader.MRawImage", "SetTextureSync", Function),
        new("AppCore.ResourceLoader.MRawImage", "myAssetName", Field),
        new("AppCore.ResourceLoader.MSprite", "SetSprite", Function),
        new("AppCore.ResourceLoader.MSprite", "setOrder", Function),
        new("AppCore.ResourceLoader.MSpriteRenderHelper", "SetSprite", Function),
        new("AppCore.ResourceLoader.MSpine", "Set", Function),
        new("AppCore.ResourceLoader.MSpine", "PlayAnim", Function),
        // Patch chain: the update list the scripts read from the content server
        new("AppCore.GameManager", "SetHotUpdateList", Function),
    };

    /// <summary>
    /// One fact covers the whole table, so a new row needs no new test method. The three
    /// gate-connect rows CheckGameServerConnect, StopConnectTimeoutLog and ConnectTimeoutLog also
    /// stand in TelemetryBoundMembersTests, so renaming one of those members means editing both
    /// tables.
    /// </summary>
    [Fact]
    public void Every_listed_member_is_bound_with_its_kind()
    {
        // The using declaration disposes the state when the method ends, including when the
        // assertion below throws, so a failing run does not leave it open for the next test in the
        // collection.
        using var lua = BoundMemberProbe.NewState();
        // The table goes over as one flat array; the group headings between the rows are for
        // readers only. The result is kept in a local because the assertion needs it twice, for
        // its count and for the message.
        List<string> wrong = BoundMemberProbe.Mismatches(lua, Rows);
        // The message puts each returned string on its own line under the heading, so two
        // mismatches give a heading and two lines. It does not name the table; the test's class
        // name in the report does that, since the sibling tables use the same method name and
        // heading.
        Assert.True(wrong.Count == 0, "Not bound as listed:\n" + string.Join("\n", wrong));
    }
}
