using Engine.Core;
using Engine.Logging;
using LuaHost.References;

namespace AppCore.ResourceLoader;

/// <summary>What tells one reference-holding setter's flow from another's.</summary>
/// <param name="Verb">The setter's own name in its warnings ("SetSprite", "SetTexture").</param>
/// <param name="WarnsOnEmptyName">An asynchronous set with a blank name is logged with the object's path.</param>
/// <param name="WakesInactiveObject">An inactive object is woken once before a set, so that it will hear its destroy.</param>
/// <param name="ReleaseLine">Debug line when an asynchronous set gives the previous reference back; null for none.</param>
/// <param name="ShowsFailedLoad">A load that delivers nothing clears what is shown (otherwise the old asset stays).</param>
/// <param name="RefName">The short name a load of a given name ends up holding its reference under.</param>
internal sealed record SetterRules(string Verb, bool WarnsOnEmptyName, bool WakesInactiveObject, string? ReleaseLine,
    bool ShowsFailedLoad, Func<string, string> RefName);

/// <summary>
/// The one flow of the setters that show an asset by short name and hold exactly one reference on it: set by
/// name, let go of what was held (cancel the pending load, or give the reference back), load, and on delivery
/// show the asset only while the object lives. Each setter owns one and tells it how to show the asset and
/// which <see cref="SetterRules"/> it follows. It holds at most one thing: a pending load (its handle) or a
/// delivered asset's reference, under the name the load holds it by.
/// </summary>
internal sealed class HeldAsset<T> where T : EngineObject
{
    readonly Component _owner;
    readonly SetterRules _rules;
    readonly Action<T?> _show;
    string _held = "";

    public HeldAsset(Component owner, SetterRules rules, Action<T?> show)
    {
        _owner = owner;
        _rules = rules;
        _show = show;
    }

    /// <summary>The short name shown or being loaded.</summary>
    public string Name { get; set; } = "";

    /// <summary>The handle of the pending asynchronous load, or null.</summary>
    public AssetsLoadMgr.AssetsLoadCallback? Handle { get; private set; }

    /// <summary>The short name a reference (or a pending load) is held under; empty when nothing is held.</summary>
    public string HeldName => _held;

    GameObject Object => _owner.gameObject;

    /// <summary>Shows the asset of that name once it arrives, then calls the function; the same name again only calls the function.</summary>
    public void Set(string? name, LuaFunction? func)
    {
        name ??= "";
        if (_rules.WarnsOnEmptyName && name.Trim().Length == 0)
            Log.Warning("错误的图片设置 ，空字符串 注意！！！ 路径是:" + ResUtil.CopyGameObjectPath(Object));
        if (name == Name)
        {
            if (Util.ObjNotNil(Object)) SetterSupport.Call(func);
            else WarnDestroyed(name);
            return;
        }
        if (_rules.WakesInactiveObject) SetterSupport.WakeIfInactive(Object);
        LetGo(_rules.ReleaseLine);

        Name = name;
        var resources = SetterSupport.Facade();
        if (resources == null) return;
        string held = _rules.RefName(name);
        AssetsLoadMgr.AssetsLoadCallback? handle = null;
        handle = resources.LoadAssetAsync<T>(name, delivered =>
        {
            // A delivery that is no longer the pending load (the setter moved on or was cleared meanwhile)
            // has no holder, so the reference it counted goes straight back.
            if (!ReferenceEquals(handle, Handle))
            {
                if (delivered != null) SetterSupport.Facade()?.RemoveAssetRef(held);
                return;
            }
            OnDelivered(delivered, func);
        });
        if (handle == null) return;
        Handle = handle;
        _held = held;
    }

    void OnDelivered(T? delivered, LuaFunction? func)
    {
        Handle = null;
        if (delivered == null)
        {
            // The load failed and counted nothing.
            _held = "";
            if (_rules.ShowsFailedLoad) _show(null);
            return;
        }
        if (Util.ObjNotNil(Object))
        {
            _show(delivered);
            SetterSupport.Call(func);
            return;
        }
        WarnDestroyed(Name);
        LetGo(null);
    }

    /// <summary>Shows the asset of that name now, holding its reference at once.</summary>
    public void SetSync(string? name)
    {
        name ??= "";
        if (name == Name)
        {
            if (!Util.ObjNotNil(Object)) WarnDestroyed(name);
            return;
        }
        if (_rules.WakesInactiveObject) SetterSupport.WakeIfInactive(Object);
        LetGo(null);
        Name = name;
        var loaded = SetterSupport.Facade()?.LoadAssetSync<T>(name);
        _held = loaded != null ? _rules.RefName(name) : "";
        _show(loaded);
        // A destroyed object will not hear its destroy again: it must not keep what it just took.
        if (!Util.ObjNotNil(Object)) LetGo(null);
    }

    /// <summary>Forgets the name without releasing anything (for copies that carry a name they hold nothing for).</summary>
    public void Forget()
    {
        Name = "";
        _held = "";
        Handle = null;
    }

    /// <summary>Lets go of what is held as the setter goes away, with its destroy debug line.</summary>
    public void Release(string destroyLine)
    {
        if (SetterSupport.Facade() != null && _held.Length > 0) ResUtil.DebugLine(string.Format(destroyLine, Name));
        LetGo(null);
    }

    void LetGo(string? releaseDebugLine)
    {
        var handle = Handle;
        SetterSupport.LetGo(ref _held, ref handle, releaseDebugLine);
        Handle = handle;
    }

    void WarnDestroyed(string name) => Log.Warning(_rules.Verb + " 资源已被销毁，不做处理 : " + name);
}
