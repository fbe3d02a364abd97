using AppCore.ResourceLoader;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using LuaHost.References;

namespace AppCore;

/// <summary>
/// The content facade, under the key "ResourceManager": scripts and native components ask it for templates
/// and assets by short name. The name map turns short names into content paths; the loader does the rest.
/// Everything runs on the main thread.
/// </summary>
public partial class ResourceManager : Manager
{
    ResLoader? m_resLoader;
    IDisposable? m_pass;

    /// <summary>The loader in use; null until <see cref="Initialize"/>.</summary>
    public ResLoader? resLoader
    {
        get => m_resLoader;
        set => m_resLoader = value;
    }

    protected override void Awake()
    {
        // The pass runs at the start of each frame, after finished file loads have come in and before any
        // script runs: whatever a frame asks for is delivered in a later frame.
        m_pass = FrameLoop.AddHook(FramePhase.FrameStart, Update, 0, "content loaders");
        // What one asset may make its decoder build comes from the settings of this start.
        ContentLimitSettings.Apply(ClientSettings.Current);
    }

    protected override void OnDestroy()
    {
        m_pass?.Dispose();
        m_pass = null;
    }

    /// <summary>
    /// Makes the root "AssetsList", the device loader, reads the bundle manifest and then the name map, and calls
    /// the completion. A missing manifest or name map stops before the completion. The manifest name is not used.
    /// </summary>
    public void Initialize(string? manifestName, Action? completion)
    {
        var root = new GameObject(Const.AssetsListObjName);
        DontDestroyOnLoad(root);
        // A source tree named by the settings is read straight through the development loader; in the
        // editor a loader set beforehand stays in use; otherwise the bundle loader.
        if (EditorResLoader.ConfiguredSource(ClientSettings.Current) is { } sources) m_resLoader = new EditorResLoader(this, sources);
        else if (!Application.isEditor || m_resLoader == null) m_resLoader = new ABLoader(this);
        m_resLoader.InitManifast(() =>
        {
            if (!ResMap.TryInit()) return;
            completion?.Invoke();
        });
    }

    /// <summary>The per-frame pass; nothing before <see cref="Initialize"/>.</summary>
    public new void Update() => m_resLoader?.Update();

    /// <summary>Drops every template, asset and bundle (the restart).</summary>
    public void ForceClear() => m_resLoader?.ForceClear();

    // ---- templates ------------------------------------------------------------------------------------

    /// <summary>A new instance of the template under the parent, or null.</summary>
    public GameObject? LoadPrefabSync(string name, Transform? parent) =>
        Loader("LoadPrefabSync")?.LoadPrefabSync(PrefabPath(name), parent, false);

    /// <summary>The function later receives a new instance under the parent; an unknown name calls it at once with nothing.</summary>
    public void LoadPrefabAsync(string name, LuaFunction? func, Transform? parent)
    {
        var loader = Loader("LoadPrefabAsync");
        if (loader == null) ABLoader.CallLua(func, null, name);
        else loader.LoadPrefabASync(PrefabPath(name), func, parent, false);
    }

    /// <summary>As <see cref="LoadPrefabAsync"/> without a parent; the instance is cached under its path first.</summary>
    public void CachePrefabAsync(string name, LuaFunction? func)
    {
        var loader = Loader("CachePrefabAsync");
        if (loader == null) ABLoader.CallLua(func, null, name);
        else loader.LoadPrefabASync(PrefabPath(name), func, null, true);
    }

    public GameObject? CachePrefabSync(string name) => Loader("CachePrefabSync")?.LoadPrefabSync(PrefabPath(name), null, true);

    public GameObject? GetCache(string name) => Loader("GetCache")?.GetCache(PrefabPath(name));

    /// <summary>Removes the cached instance and destroys it at once.</summary>
    public void UnCache(string name) => Loader("UnCache")?.UnCache(PrefabPath(name));

    static string PrefabPath(string? name) => ResMap.GetResPath(name, ResMap.ResType.prefab);

    static string AssetPath(string? name) => ResMap.GetResPath(name, ResMap.ResType.asset);

    ResLoader? Loader(string member)
    {
        if (m_resLoader == null) Log.Warning("ResourceManager." + member + ": the content facade is not initialised yet");
        return m_resLoader;
    }
}
