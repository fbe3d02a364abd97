/*
 * Checks that colliders described in template JSON take part in physics queries once the template
 * is instantiated. The test parses a house with a solid box and a trigger capsule, makes a copy,
 * then casts rays that depend on layer, trigger rule and distance. Parsing alone must leave the
 * collider count at zero.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

public class ColliderTemplateTests : EngineTest
{
    [Fact]
    public void Colliders_come_from_template_files_with_their_shape_tag_and_layer_and_the_copies_are_hit()
    {
        // Named first, because the JSON and the mask below refer to layer 9 by this name.
        LayerMask.SetLayerName(9, "Building");
        var template = ObjectTemplate.Parse("""
            { "format": "template", "version": 1, "root": {
                "name": "House", "tag": "House", "layer": "Building",
                "transform": { "position": [4, 0, 0] },
                "components": [
                  { "type": "BoxCollider", "fields": { "center": [0, 1, 0], "size": [2, 2, 2] } },
                  { "type": "CapsuleCollider", "fields": { "radius": 0.25, "height": 3, "direction": 0, "isTrigger": true } } ] } }
            """, "house.template.json")!;
        Assert.Equal(0, Physics.colliderCount); // the inactive prototype takes no part

        var house = template.Instantiate()!;
        var box = house.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(2, 2, 2), box.size);
        Assert.Equal(0, house.GetComponent<CapsuleCollider>()!.direction);

        // The box spans y 0 to 2, so a ray from y = 10 travels 8.
        Assert.True(Physics.Raycast(new Vector3(4, 10, 0), -Vector3.UnitY, out var hit, 100f, LayerMask.GetMask("Building"), QueryTriggerInteraction.Ignore));
        Assert.Same(box, hit.collider);
        Assert.True(hit.collider!.CompareTag("House"));
        Assert.Equal(8f, hit.distance, 4);
        // At y = 0.1 the capsule's round end is met near x = 2.52, before the box face at x = 3.
        var all = Physics.RaycastAll(new Vector3(0, 0.1f, 0), Vector3.UnitX);
        Assert.Equal(["CapsuleCollider", "BoxCollider"], all.Select(h => h.collider!.GetType().Name));
        Assert.False(Physics.Raycast(new Vector3(4, 10, 0), -Vector3.UnitY, 100f, LayerMask.GetMask("Default")));
    }
}
