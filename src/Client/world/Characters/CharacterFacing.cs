using System.Numerics;
using Engine.Core;
using Engine.Logging;
using LuaHost;
using LuaHost.References;

namespace GamePlay;

/// <summary>
/// The flat models face left or right by mirroring: facing 1 (right) is the mirrored scale, facing 2 (left) the
/// plain one. Any other scale set on the model is replaced by these.
/// </summary>
public static class CharacterFacing
{
    public const int Right = 1;
    public const int Left = 2;

    public static readonly Vector3 RightScale = new(-0.4f, 0.4f, 0.4f);
    public static readonly Vector3 LeftScale = new(0.4f, 0.4f, 0.4f);

    /// <summary>Sets the model's scale for the facing; a missing or destroyed model is left alone.</summary>
    public static void Apply(Transform? model, int facing)
    {
        if (!EngineObject.IsAlive(model)) return;
        model!.localScale = facing == Right ? RightScale : LeftScale;
    }

    /// <summary>The object's first child, or null when it has none.</summary>
    public static Transform? FirstChild(Transform t) => t.childCount > 0 ? t.GetChild(0) : null;

    /// <summary>
    /// Calls a script callback while its Lua state is still open; a failing callback is logged and the caller
    /// carries on.
    /// </summary>
    public static void Call(LuaFunction? f, string what)
    {
        if (f is not { IsAlive: true }) return;
        try { f.Call(); }
        catch (LuaException ex) { Log.Error(what + " callback failed: " + ex.Message); }
    }

    public static void Call<T>(LuaFunction? f, T value, string what)
    {
        if (f is not { IsAlive: true }) return;
        try { f.Call(value); }
        catch (LuaException ex) { Log.Error(what + " callback failed: " + ex.Message); }
    }
}
