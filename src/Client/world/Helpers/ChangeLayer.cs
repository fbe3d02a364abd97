using Engine.Core;

namespace ScriptApi;

/// <summary>Moves a whole subtree onto a layer, leaving the collider and developer parts where they are.</summary>
public class ChangeLayer
{
    /// <summary>Children on these layers keep their layer, and so does everything under them.</summary>
    static readonly string[] KeptLayers = { "Collider", "Develop" };

    /// <summary>Sets the layer named <paramref name="targetLayer"/> on the object and its subtree; an unknown name changes nothing.</summary>
    public static void change(Transform? trans, string? targetLayer)
    {
        int layer = LayerMask.NameToLayer(targetLayer);
        if (layer < 0 || !EngineObject.IsAlive(trans)) return;
        Apply(trans!, layer);
    }

    static void Apply(Transform trans, int layer)
    {
        trans.gameObject.layer = layer;
        for (int i = 0; i < trans.childCount; i++)
        {
            var child = trans.GetChild(i);
            if (child == null) continue;
            string name = LayerMask.LayerToName(child.gameObject.layer);
            if (Array.IndexOf(KeptLayers, name) >= 0) continue;
            Apply(child, layer);
        }
    }
}
