using System.Numerics;
using Engine.Core;

/// <summary>Shortcuts on scene objects and vectors. Dead or missing objects are left alone.</summary>
public static class GameExtension
{
    /// <summary>The object's component of that type, added when it has none; null for a dead object.</summary>
    public static Component? GetOrAddComponent(this GameObject? gameObject, Type type)
    {
        if (!EngineObject.IsAlive(gameObject) || type == null) return null;
        return gameObject!.GetComponent(type) ?? gameObject.AddComponent(type);
    }

    public static Component? GetOrAddComponent(this Transform? transform, Type type)
        => EngineObject.IsAlive(transform) ? transform!.gameObject.GetOrAddComponent(type) : null;

    public static T? GetOrAddComponent<T>(this GameObject? gameObject) where T : Component
        => gameObject.GetOrAddComponent(typeof(T)) as T;

    public static T? GetOrAddComponent<T>(this Transform? transform) where T : Component
        => transform.GetOrAddComponent(typeof(T)) as T;

    /// <summary>Changes the active state only when it differs, so no enable or disable callbacks run for nothing.</summary>
    public static void SafeSetActive(this GameObject? gameObject, bool active)
    {
        if (!EngineObject.IsAlive(gameObject) || gameObject!.activeSelf == active) return;
        gameObject.SetActive(active);
    }

    public static void SafeSetActive(this Transform? transform, bool active)
    {
        if (EngineObject.IsAlive(transform)) transform!.gameObject.SafeSetActive(active);
    }

    public static void SetLocalPositionZero(this Transform? transform)
    {
        if (EngineObject.IsAlive(transform)) transform!.localPosition = Vector3.Zero;
    }

    public static void SetLocalScaleOne(this Transform? transform)
    {
        if (EngineObject.IsAlive(transform)) transform!.localScale = Vector3.One;
    }

    public static void SetLocalPosition(this Transform? transform, float x, float y, float z)
    {
        if (EngineObject.IsAlive(transform)) transform!.localPosition = new Vector3(x, y, z);
    }

    public static void SetPosition(this Transform? transform, float x, float y, float z)
    {
        if (EngineObject.IsAlive(transform)) transform!.position = new Vector3(x, y, z);
    }

    /// <summary>A movement on the screen plane onto the ground: (x, y) becomes (x, 0, y).</summary>
    public static Vector3 ToVector3(this Vector2 v) => new(v.X, 0f, v.Y);

    /// <summary>A ground point onto the screen plane: (x, y, z) becomes (x, z).</summary>
    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Z);

    /// <summary>(x, y, z) becomes (x, 0, z).</summary>
    public static Vector3 SetYZero(this Vector3 v) => new(v.X, 0f, v.Z);
}
