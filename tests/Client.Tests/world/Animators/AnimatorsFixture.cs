using System.Text;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Engine.Skeleton;

namespace Client.Tests.World.Animators;

/// <summary>A small skeleton ("walk" 0.5 s with "step" at 0.25, "idle" 1 s without events) and a two-layer animator.</summary>
internal static class AnimatorsFixture
{
    public const string Skeleton = """
        { "format": "skeleton", "version": 1, "name": "hero",
          "bones": [ { "name": "root", "quad": { "region": [0, 0, 10, 30] } } ],
          "animations": { "walk": { "duration": 0.5, "events": [ { "name": "step", "time": 0.25 } ] }, "idle": { "duration": 1 } } }
        """;

    // Base plays "Run" or "Shoot" (1 s loops); "Legs" walks a 2 s loop, its "Stride" reached from "Walk" over 0.3 s.
    public const string Animator = """
        { "format": "animator", "version": 1,
          "clips": { "one": { "length": 1, "loop": true, "events": [ { "function": "TriggerKey", "time": 0.5, "string": "hit" },
                                                                   { "function": "OnEvent", "time": 0.75, "int": 4 } ] },
                     "two": { "length": 2, "loop": true } },
          "layers": [
            { "name": "Base", "states": [ { "name": "Run", "clip": "one" }, { "name": "Shoot", "clip": "one" } ] },
            { "name": "Legs", "states": [ { "name": "Walk", "clip": "two" }, { "name": "Stride", "clip": "two" } ] },
            { "name": "Arms", "states": [ { "name": "Swing", "clip": "two" } ] }
          ] }
        """;

    public static SkeletonDataAsset SkeletonAsset() => new(Encoding.UTF8.GetBytes(Skeleton), false) { name = "hero" };

    /// <summary>An object with a skeleton renderer playing <paramref name="animation"/>, under <paramref name="parent"/> when given.</summary>
    public static SkeletonAnimation SkeletonObject(string name, Transform? parent = null, string animation = "walk")
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent);
        var s = go.AddComponent<SkeletonAnimation>()!;
        s.skeletonDataAsset = SkeletonAsset();
        s.AnimationName = animation;
        s.Initialize(true);
        return s;
    }

    public static Animator AnimatorOn(GameObject go)
    {
        var a = go.AddComponent<Animator>()!;
        Assert.True(AnimatorJson.TryRead(Animator, "test", out var d, out var error), error);
        a.definition = d;
        return a;
    }
}
