namespace Engine.UI.Events;

/// <summary>The live ray casters, in the order they were enabled.</summary>
public static class RaycasterManager
{
    static readonly List<BaseRaycaster> s_raycasters = new();

    /// <summary>Forgets every ray caster (part of the engine reset).</summary>
    internal static void Reset() => s_raycasters.Clear();

    /// <summary>Every enabled ray caster (do not modify).</summary>
    public static List<BaseRaycaster> GetRaycasters() => s_raycasters;

    internal static void AddRaycaster(BaseRaycaster raycaster)
    {
        if (!s_raycasters.Contains(raycaster)) s_raycasters.Add(raycaster);
    }

    internal static void RemoveRaycaster(BaseRaycaster raycaster) => s_raycasters.Remove(raycaster);
}
