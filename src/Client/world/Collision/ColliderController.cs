using Engine.Core;
using Engine.Physics;
using LuaHost.References;

namespace GamePlay;

/// <summary>Makes trigger spheres as child objects at the scripts' request, each with a plain or sight group.</summary>
public class ColliderController : Behaviour
{
    public int m_Index;
    public Dictionary<int, CollisionObject> m_AllCollidiers = new();

    /// <summary>A child "Collider_{index}" with a trigger sphere watching the layer; answers the index (from 1).</summary>
    public int AddSphereCollider(float radius, int targetLayer, float sightRange, LuaFunction? onEnter, LuaFunction? onStay, LuaFunction? onExit)
    {
        m_Index++;
        var child = new GameObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Collider_{0}", m_Index));
        child.transform.SetParent(transform, false);
        child.transform.localPosition = System.Numerics.Vector3.Zero;
        child.AddComponent<SphereCollider>()!.radius = radius;
        var owner = child.AddComponent<CollisionObject>()!;
        owner.SetTriggerCallback(targetLayer, sightRange, onEnter, onStay, onExit, false);
        m_AllCollidiers[m_Index] = owner;
        return m_Index;
    }

    /// <summary>Destroys that sphere at once and forgets it; an unknown index does nothing.</summary>
    public void RemoveSphereCollider(int index)
    {
        if (!m_AllCollidiers.Remove(index, out var owner)) return;
        if (owner != null) DestroyImmediate(owner.gameObject);
    }
}
