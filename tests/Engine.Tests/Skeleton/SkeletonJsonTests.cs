/*
 * Feeds JSON text and raw bytes to SkeletonJson.TryRead and checks both outcomes. A refused file
 * must give null data and an error naming the skeleton and the fault, while an accepted one must
 * have its missing values filled in. Size limits are tested one past their maximum, using the
 * limits the reader itself exposes.
 */
using Engine.Skeleton;

namespace Engine.Tests.Skeleton;

public class SkeletonJsonTests
{
    /// <summary>
    /// Adds a valid header around the body, so the outcome depends on the body alone.
    /// </summary>
    static string File(string body) => "{ \"format\": \"skeleton\", \"version\": 1, " + body + " }";

    /// <summary>
    /// Each case pairs a faulty file with a fragment of the expected message. The parent case names
    /// a bone that does exist but comes later, which shows that parents must be listed before their
    /// children.
    /// </summary>
    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("""{ "format": "skeleton", "version": 2, "bones": [ { "name": "root" } ] }""", "version 2 is not known")]
    [InlineData("""{ "format": "atlas", "version": 1 }""", "\"format\" is not \"skeleton\"")]
    [InlineData("""{ "format": "skeleton", "version": 1, "bones": [] }""", "at least one bone")]
    [InlineData("""{ "format": "skeleton", "version": 1, "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] }""", "not a bone before it")]
    [InlineData("""{ "format": "skeleton", "version": 1, "bones": [ { "name": "a" }, { "name": "a" } ] }""", "named twice")]
    [InlineData("""{ "format": "skeleton", "version": 1, "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "b": {} } } } }""", "does not have")]
    [InlineData("""{ "format": "skeleton", "version": 1, "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "a": { "rotate": [[0.5, 1], [0.2, 2]] } } } } }""", "not decrease")]
    [InlineData("""{ "format": "skeleton", "version": 1, "bones": [ { "name": "a" } ], "animations": { "x": { "events": [ { "name": "e", "time": -1 } ] } } }""", "negative time")]
    [InlineData("""{ "format": "skeleton", "version": 1, "bones": [ { "name": "a", "x": "left" } ] }""", "\"x\" must be a finite number")]
    [InlineData("{ \"format\": ", "not JSON")]
    public void Bad_files_are_refused_with_a_message_naming_the_fault(string json, string message)
    {
        Assert.False(SkeletonJson.TryRead(json, "bad", null, out var data, out var error));
        Assert.Null(data);
        Assert.Contains("skeleton 'bad'", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Sizes_are_checked_before_anything_is_made()
    {
        // One bone more than the limit, each with its own name so that the duplicate check cannot
        // be what refuses the file.
        var bones = string.Join(",", Enumerable.Range(0, SkeletonJson.Limits.MaxBones + 1).Select(i => "{\"name\":\"b" + i + "\"}"));
        Assert.False(SkeletonJson.TryRead(File("\"bones\": [" + bones + "]"), "big", null, out _, out var error));
        Assert.Contains("more than " + SkeletonJson.Limits.MaxBones, error);
        // The buffer is not JSON either, so getting the size message shows that the length is
        // checked before parsing.
        var huge = new byte[SkeletonJson.Limits.MaxBytes + 1];
        Assert.False(SkeletonJson.TryRead(huge, "huge", null, out _, out error));
        Assert.Contains("bytes, more than", error);
    }

    [Fact]
    public void Durations_default_to_the_last_key_or_event_and_quads_to_their_region_over_pixels_per_unit()
    {
        var json = File("""
            "pixelsPerUnit": 20,
            "bones": [ { "name": "root", "quad": { "region": [0, 0, 40, 10] } } ],
            "animations": { "a": { "bones": { "root": { "scale": [[0, 1, 1], [0.75, 2, 2]] } }, "events": [ { "name": "e", "time": 0.5 } ] },
                            "b": { "duration": 3 } }
            """);
        Assert.True(SkeletonJson.TryRead(json, "s", null, out var data, out var error), error);
        // The last scale key at 0.75 is later than the event at 0.5 and sets the duration.
        // Animation "b" has no keys and keeps its stated 3.
        Assert.Equal(0.75f, data!.FindAnimation("a")!.duration);
        Assert.Equal(3f, data.FindAnimation("b")!.duration);
        // The 40 x 10 region over 20 pixels per unit gives 2 x 0.5.
        Assert.Equal(new System.Numerics.Vector2(2f, 0.5f), data.bones[0].quad!.size);
    }
}
