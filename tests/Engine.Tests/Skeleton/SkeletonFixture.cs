using Engine.Skeleton;

namespace Engine.Tests.Skeleton;

/// <summary>A three-bone figure: a root, a body with a quad and a head on the body; "idle" (1 s, "blink" at 0.5) and "walk" (0.5 s, "step" at 0 and 0.25).</summary>
internal static class SkeletonFixture
{
    public const string Json = """
        {
          "format": "skeleton", "version": 1, "name": "figure", "pixelsPerUnit": 10,
          "bones": [
            { "name": "root" },
            { "name": "body", "parent": "root", "y": 1, "quad": { "region": [0, 0, 10, 20], "pivot": [0.5, 0] } },
            { "name": "head", "parent": "body", "y": 2, "quad": { "region": [10, 0, 10, 10], "color": [1, 0, 0, 1] } }
          ],
          "events": { "step": { "int": 7, "string": "left" } },
          "animations": {
            "idle": { "duration": 1, "events": [ { "time": 0.5, "name": "blink" } ],
                      "bones": { "head": { "rotate": [[0, 0], [1, 90]] } } },
            "walk": { "duration": 0.5, "events": [ { "time": 0.25, "name": "step", "string": "right" }, { "time": 0, "name": "step" } ],
                      "bones": { "body": { "translate": [[0, 0, 0], [0.5, 2, 0]] } } }
          }
        }
        """;

    public static SkeletonData Data()
    {
        Assert.True(SkeletonJson.TryRead(Json, "figure", _ => null, out var data, out var error), error);
        return data!;
    }

    /// <summary>A state over the fixture whose notifications are written to <paramref name="log"/> as "start idle", "event idle blink", "complete idle", "end idle".</summary>
    public static SkeletonAnimationState Recording(List<string> log)
    {
        var state = new SkeletonAnimationState(Data());
        state.Start += e => log.Add("start " + e);
        state.End += e => log.Add("end " + e);
        state.Complete += e => log.Add("complete " + e);
        state.Event += (e, ev) => log.Add("event " + e + " " + ev.name);
        return state;
    }
}
