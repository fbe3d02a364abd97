using GamePlay;
using LuaHost.Binding;

namespace AppCore.Bindings;

// Trigger and sight: the owners' group registration and switches, the sphere maker, and the arbitration
// operations the scripts and the flying-object manager call.
[LuaBindList]
[LuaBind(typeof(CollisionObjectBase), Only = new[] { "SetTriggerCallback", "RemoveTriggerCallback", "EnableCollider", "Enable" })]
[LuaBind(typeof(CollisionObject), Only = new string[0])]
[LuaBind(typeof(FrameColliderController), Only = new[] { "EnableCollider" })]
[LuaBind(typeof(ColliderController), Only = new[] { "AddSphereCollider", "RemoveSphereCollider" })]
[LuaBind(typeof(CollisionLayerController), Only = new[] { "AddMutuallyLayer", "RemoveMutuallyLayer", "Clean", "Update" })]
public static partial class CollisionBindList
{
}
