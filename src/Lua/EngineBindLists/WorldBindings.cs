using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using LuaHost.Binding;

namespace LuaHost.EngineBindLists;

// The 3D world as the town's scripts build and query it: renderers and meshes with the built-in shapes, the
// colliders, and ray casts with their hits and boxes. Members that take spans (the UI mesh fill) stay native.
[LuaBind(typeof(Renderer))]
[LuaBind(typeof(MeshRenderer))]
[LuaBind(typeof(MeshFilter))]
[LuaBind(typeof(SpriteRenderer), Exclude = new[] { "DrawAll", "lastDrawCount", "passOrder" })]
[LuaBind(typeof(Mesh), Exclude = new[] { "vertexSpan", "indexSpan", "SetUIMesh" })]
[LuaBind(typeof(Primitives))]
[LuaBind(typeof(PrimitiveType))]
[LuaBind(typeof(Collider))]
[LuaBind(typeof(BoxCollider))]
[LuaBind(typeof(SphereCollider))]
[LuaBind(typeof(CapsuleCollider))]
[LuaBind(typeof(PlaneCollider))]
[LuaBind(typeof(Physics))]
[LuaBind(typeof(RaycastHit))]
[LuaBind(typeof(QueryTriggerInteraction))]
[LuaBind(typeof(Bounds))]
[LuaBind(typeof(Ray))]
public static partial class EngineBindings
{
}
