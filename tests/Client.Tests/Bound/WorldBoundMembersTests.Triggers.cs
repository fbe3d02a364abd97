using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class WorldBoundMembersTests
{
    // Triggers and sight. The owner's members reach the derived owners through the class chain.
    public static IEnumerable<BoundMember> RowsTriggers =>
        Each("GamePlay.CollisionObjectBase", Function, "SetTriggerCallback", "RemoveTriggerCallback", "EnableCollider")
            .Append(new BoundMember("GamePlay.CollisionObjectBase", "Enable", Field))
            .Concat(Each("GamePlay.CollisionObject", Function, "SetTriggerCallback", "EnableCollider"))
            .Append(new BoundMember("GamePlay.FrameColliderController", "EnableCollider", Function))
            .Append(new BoundMember("GamePlay.FrameColliderController", "Enable", Field))
            .Concat(Each("GamePlay.ColliderController", Function, "AddSphereCollider", "RemoveSphereCollider"))
            .Concat(Each("GamePlay.CollisionLayerController", Function, "AddMutuallyLayer", "RemoveMutuallyLayer", "Clean", "Update"));
}
