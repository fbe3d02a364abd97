using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

// The world types the town's scripts build with, and the small camera, shake, pan and spline components.
public sealed partial class WorldBoundMembersTests
{
    // Renderers, meshes and the built-in shapes.
    public static IEnumerable<BoundMember> RowsWorldRendering =>
        Each("Engine.Rendering.Renderer", Field, "sortingLayerID", "sortingLayerName", "sortingOrder", "forceRenderingOff")
            .Append(new BoundMember("Engine.Rendering.Renderer", "bounds", ReadOnly))
            .Concat(Each("Engine.Rendering.MeshRenderer", Field, "sharedMaterial", "material"))
            .Concat(Each("Engine.Rendering.MeshFilter", Field, "sharedMesh", "mesh"))
            .Concat(Each("Engine.Rendering.SpriteRenderer", Field, "sprite", "color", "flipX", "flipY"))
            .Concat(Each("Engine.Rendering.SpriteRenderer", ReadOnly, "localBounds", "bounds"))
            .Concat(Each("Engine.Rendering.Mesh", Field, "vertices", "colors32", "triangles"))
            .Concat(Each("Engine.Rendering.Mesh", ReadOnly, "vertexCount", "primitiveType"))
            .Concat(Each("Engine.Rendering.Mesh", Function, "New", "Clear"))
            .Concat(Each("Engine.Rendering.Primitives", Function, "CreatePrimitive", "CreateMesh"))
            .Append(new BoundMember("Engine.Rendering.PrimitiveType", "", Class));

    // Colliders, ray casts, their hits and boxes.
    public static IEnumerable<BoundMember> RowsWorldPhysics =>
        Each("Engine.Physics.Physics", Function, "Raycast", "RaycastAll", "RaycastNonAlloc", "SyncTransforms")
            .Append(new BoundMember("Engine.Physics.Physics", "queriesHitTriggers", StaticField))
            .Concat(Each("Engine.Physics.Physics", StaticReadOnly, "colliderCount", "IgnoreRaycastLayer", "DefaultRaycastLayers", "AllLayers"))
            .Append(new BoundMember("Engine.Physics.Collider", "isTrigger", Field))
            .Append(new BoundMember("Engine.Physics.Collider", "bounds", ReadOnly))
            .Append(new BoundMember("Engine.Physics.Collider", "Raycast", Function))
            .Concat(Each("Engine.Physics.BoxCollider", Field, "center", "size"))
            .Concat(Each("Engine.Physics.SphereCollider", Field, "center", "radius"))
            .Concat(Each("Engine.Physics.SphereCollider", ReadOnly, "worldCenter", "worldRadius"))
            .Concat(Each("Engine.Physics.CapsuleCollider", Field, "center", "radius", "height", "direction"))
            .Concat(Each("Engine.Physics.PlaneCollider", Field, "center", "size"))
            .Concat(Each("Engine.Physics.RaycastHit", ReadOnly, "collider", "point", "normal", "distance", "transform", "gameObject"))
            .Concat(Each("Engine.Physics.Bounds", Field, "center", "extents", "size", "min", "max"))
            .Concat(Each("Engine.Physics.Bounds", Function, "New", "Contains", "Encapsulate", "Intersects", "IntersectRay", "ClosestPoint"))
            .Concat(Each("Engine.Mathematics.Ray", Field, "origin", "direction"))
            .Concat(Each("Engine.Mathematics.Ray", Function, "New", "GetPoint"))
            .Append(new BoundMember("Engine.Physics.QueryTriggerInteraction", "", Class));
}

public sealed partial class WorldBoundMembersTests
{
    // The follow camera with its single instance, and the shake.
    public static IEnumerable<BoundMember> RowsCameraFx =>
        Each("CameraController", Function, "SetPositionOffset", "SetTargetEuler")
            .Append(new BoundMember("CameraController", "target", Field))
            .Append(new BoundMember("CameraController", "Instance", StaticReadOnly))
            .Append(new BoundMember("CameraController", "HasInstance", StaticReadOnly))
            .Append(new BoundMember("CameraShake", "Restart", Function))
            .Concat(Each("CameraShake", Field,
                "positionShake", "angleShake", "cycleTime", "cycleCount", "fCycleCount", "fixShake", "unscaleTime", "bothDir",
                "autoDisable"));

    // The conveyor spline.
    public static IEnumerable<BoundMember> RowsSpline =>
        Each("Spline", Function, "AddNode", "GetNodeNum", "RemoveNode", "Close", "Clear")
            .Concat(Each("Spline", Field,
                "DraggablePrefab", "NewNodeOffset", "Segments", "SegmentsGameObjects", "SpawnStartDelay", "SpawnDelay",
                "SpawnCount", "MoveSpeed", "DraggableSplineEndAction", "PreWarmTime"))
            .Append(new BoundMember("DraggableSplineEndAction", "", Class));
}

public sealed partial class WorldBoundMembersTests
{
    // The pointer pan's settings; the swipe cameras and the level-map drag take no calls from the scripts.
    public static IEnumerable<BoundMember> RowsCameraMove =>
        Each("ScriptApi.CameraMoveController", Field, "adjust", "minX", "maxX", "enableLimit", "mouseSensitive");
}
