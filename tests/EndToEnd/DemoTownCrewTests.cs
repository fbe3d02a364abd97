using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using Engine.Skeleton;
using Engine.UI;
using Engine.UI.Events;
using EndToEnd.ContentBuilderTests;
using LuaHost;
using LuaHost.References;

namespace EndToEnd;

/// <summary>
/// The town's crew over content built from the demo sources, driven by the demo's Lua modules and scripted mouse
/// input: a tap on open ground sends the hero (the leader) there around the buildings, its companions and its
/// stack of crates come along, its skeleton walks and idles with its step events reaching the scripts, and
/// walking over the coin spot flies pooled coins to the bank while the bar counts them.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoTownCrewTests : TownModuleTest
{
    // The house's body as the town builds it: a unit box about (-2.75, -1.75) on the ground.
    static readonly (float minX, float maxX, float minZ, float maxZ) HouseFootprint = (-3.25f, -2.25f, -2.25f, -1.25f);
    // The cell centre behind the house seen from where the leader starts (cell 15, 12 of the crew's grid).
    static readonly Vector3 BehindTheHouse = new(-4.05f, 0f, 0.05f);
    // A cell past the coin spot, on a straight way from the start.
    static readonly Vector3 PastTheSpot = new(0.95f, 0f, -0.95f);


    public DemoTownCrewTests() : base("town-crew-e2e-") { }

    sealed class Crew(LuaState lua) : TownParts(lua)
    {
        public T CrewPart<T>(string name) where T : class => Assert.IsType<T>(Lua.DoString("return town.parts().crew." + name, "=test")[0], exactMatch: false);
        public Transform Leader => CrewPart<GameObject>("leader").transform;
        public Transform Follower(int i) => CrewPart<GameObject>("followers[" + i + "]").transform;
        public Transform Crate(int i) => CrewPart<GameObject>("crates[" + i + "]").transform;
        public Transform Pack => Leader.Find("Pack")!;
        public SkeletonAnimation Skeleton => Leader.Find("Model")!.GetComponentInChildren<SkeletonAnimation>()!;
        public string Counter => CrewPart<Text>("counter").text;
        public Transform CrewRoot => CrewPart<GameObject>("root").transform;
    }

    Crew Open(LuaState lua)
    {
        var (res, canvas) = OpenPanelCanvas();
        lua.SetGlobal("res", res);
        lua.SetGlobal("canvas", canvas);
        lua.DoString("town = require('demo.DemoTown') town.toggle(res, canvas)", "=test");
        // Where the player's scripts have beats the module reads the pointer on them; here a hook stands in.
        var tick = (LuaFunction)lua.DoString("return town.tick", "=test")[0]!;
        FrameLoop.AddHook(FramePhase.Update, () => tick.Call(), 0, "town tick");
        FramesUntil(() => Said("DemoTown: the crew is out") && Said("DemoTown: the town's paths are mapped"), "the crew");
        return new Crew(lua);
    }

    // Taps the ground at a point, checking first that the pointer sees the ground there and not a building.
    void TapGround(Crew crew, Vector3 world)
    {
        var at = crew.OnScreen(world);
        var hits = Engine.Physics.Physics.RaycastAll(crew.Camera.ScreenPointToRay(new Vector3(at, 0f)), 1000f);
        var nearest = hits.Where(h => h.collider != null).OrderBy(h => h.distance).First();
        Assert.Equal("HouseAssitGrid", nearest.collider!.tag);
        // The pointer comes to the point first and the press lasts a couple of frames, as a mouse click or a finger's tap does.
        m_input.MoveTo(at).Idle(2).Press(at).Idle(2).Release().Idle(1);
        PlayInput();
    }

    static bool Inside(Vector3 p, (float minX, float maxX, float minZ, float maxZ) box, float margin) =>
        p.X > box.minX - margin && p.X < box.maxX + margin && p.Z > box.minZ - margin && p.Z < box.maxZ + margin;

    static bool SegmentCrosses(Vector3 a, Vector3 b, (float minX, float maxX, float minZ, float maxZ) box)
    {
        for (int i = 0; i <= 200; i++)
            if (Inside(Vector3.Lerp(a, b, i / 200f), box, 0f)) return true;
        return false;
    }

    int Count(string text) => m_log.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_tap_behind_the_house_walks_the_leader_round_it_with_its_companions_and_its_stack()
    {
        using var lua = DemoLua();
        var crew = Open(lua);
        var leader = crew.Leader;
        var start = leader.position;
        Assert.True(SegmentCrosses(start, BehindTheHouse, HouseFootprint), "the straight way from " + start + " does not cross the house");
        var followersAt = new[] { crew.Follower(1).position, crew.Follower(2).position };
        var skeleton = crew.Skeleton;
        Assert.Equal("idle", skeleton.AnimationState!.GetCurrent(0)!.animation.name);
        int steps = 0;
        skeleton.AnimationState.Event += (_, e) => { if (e.name == "step") steps++; };

        var animations = new HashSet<string>();
        FrameLoop.AddHook(FramePhase.LateUpdate, () => animations.Add(skeleton.AnimationState.GetCurrent(0)!.animation.name), 0, "pose watch");
        var samples = WalkTo(crew, BehindTheHouse, "DemoTown: the leader reached cell 15, 12");
        Assert.True(Said("DemoTown: the leader walks to cell 15, 12"), Said());

        // Round the house, never through it, and there.
        Assert.DoesNotContain(samples, p => Inside(p, HouseFootprint, 0.2f));
        float walked = samples.Zip(samples.Skip(1), Flat).Sum() + Flat(start, samples[0]);
        Assert.True(walked > Flat(start, BehindTheHouse) + 0.2f, "the leader walked " + walked + ", straight would be " + Flat(start, BehindTheHouse));
        Assert.True(Flat(leader.position, BehindTheHouse) <= 0.25f, "the leader stands at " + leader.position);
        Assert.Equal(0f, leader.position.Y, 2);

        // The skeleton walked and is idle again; the scripts heard each step event once.
        Assert.Contains("walk", animations);
        Assert.Equal("idle", skeleton.AnimationState.GetCurrent(0)!.animation.name);
        Assert.True(Said("DemoTown: the hero walks") && Said("DemoTown: the hero idles again"), Said());
        Assert.True(steps >= 4, "the walk raised " + steps + " step events");
        Assert.Equal(steps, Count("DemoTown: the leader steps left") + Count("DemoTown: the leader steps right"));
        Assert.InRange(Count("DemoTown: the leader steps left") - Count("DemoTown: the leader steps right"), -1, 1);

        // The companions caught up in a line, and the crates ride stacked on the pack.
        for (int i = 0; i < 90; i++) Frame();
        var ahead = leader.position;
        for (int f = 1; f <= 2; f++)
        {
            var p = crew.Follower(f).position;
            Assert.True(Flat(p, followersAt[f - 1]) > 2f, "follower " + f + " stayed at " + p);
            Assert.True(Flat(p, ahead) < 1.2f, "follower " + f + " at " + p + " is far behind " + ahead);
            ahead = p;
        }
        Assert.True(Said("DemoTown: follower 1 runs") && Said("DemoTown: follower 2 rests"), Said());
        var below = crew.Pack.position;
        for (int c = 1; c <= 4; c++)
        {
            var p = crew.Crate(c).position;
            Assert.True(Flat(p, below) < 0.05f, "crate " + c + " at " + p + " is off the stack at " + below);
            Assert.Equal(below.Y + 0.44f, p.Y, 2);
            below = p;
        }
        Assert.DoesNotContain(m_log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void Walking_over_the_coin_spot_flies_pooled_coins_to_the_bank_and_the_bar_counts_them()
    {
        using var lua = DemoLua();
        var crew = Open(lua);
        Assert.Equal("Coins 0", crew.Counter);
        var bank = crew.CrewPart<GameObject>("bank").transform.position;

        TapGround(crew, PastTheSpot);
        FramesUntil(() => Said("DemoTown: the leader passes the coin spot"), "the pass over the coin spot");
        // The coins hop: in flight, the ones launched are between the spot and the bank and off its straight line.
        List<Transform> Coins() => Enumerable.Range(0, crew.CrewRoot.childCount).Select(i => crew.CrewRoot.GetChild(i)!)
            .Where(t => t.name.StartsWith("FlyObjModel", StringComparison.Ordinal)).ToList();
        bool hopped = false;
        for (int i = 0; i < 300 && !Said("DemoTown: all 5 coins are in"); i++)
        {
            Frame();
            foreach (var coin in Coins().Where(c => c.gameObject.activeSelf))
            {
                var spot = crew.CrewPart<GameObject>("spot").transform.position;
                float along = Math.Clamp((coin.position.X - spot.X) / (bank.X - spot.X), 0f, 1f);
                float straightZ = spot.Z + along * (bank.Z - spot.Z);
                if (MathF.Abs(coin.position.Z - straightZ) > 0.3f) hopped = true;
            }
        }
        Assert.True(Said("DemoTown: all 5 coins are in, 5 in all"), Said());
        Assert.True(hopped, "no coin left the straight line between the spot and the bank");
        Assert.Equal("Coins 5", crew.Counter);
        var arrivals = m_log.Entries.Select(e => e.Message).Where(m => m.Contains("DemoTown: coin ", StringComparison.Ordinal))
            .Select(m => m[m.IndexOf("DemoTown: ", StringComparison.Ordinal)..]).ToList();
        Assert.Equal(Enumerable.Range(1, 5).Select(n => "DemoTown: coin " + n + " arrives"), arrivals);
        Assert.Equal(5, Coins().Count);
        Assert.All(Coins(), c => Assert.False(c.gameObject.activeSelf));

        // Back over the spot: the same five coins fly again and the count goes on.
        FramesUntil(() => Said("DemoTown: the leader reached cell"), "the arrival past the spot");
        TapGround(crew, new Vector3(-0.55f, 0f, -4.45f));
        FramesUntil(() => Said("DemoTown: all 5 coins are in, 10 in all"), "the second pass");
        Assert.Equal("Coins 10", crew.Counter);
        Assert.Equal(5, Coins().Count);
        Assert.Equal(2, Count("DemoTown: the leader passes the coin spot"));
        Assert.DoesNotContain(m_log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
    }

    // Walks the leader to a tapped cell, a position sampled every frame until the scripts say it is there. The
    // way found keeps clear of what is in it: the leader's controller never slides along a wall.
    List<Vector3> WalkTo(Crew crew, Vector3 cell, string arrival)
    {
        TapGround(crew, cell);
        var samples = new List<Vector3>();
        var body = crew.Leader.GetComponent<Engine.Physics.CharacterController>()!;
        for (int i = 0; i < 600 && !Said(arrival); i++)
        {
            Frame();
            samples.Add(crew.Leader.position);
            Assert.False((body.collisionFlags & Engine.Physics.CollisionFlags.Sides) != 0, "the leader bumped into something at " + crew.Leader.position);
        }
        Assert.True(Said(arrival), "\"" + arrival + "\" was not said; the leader is at " + crew.Leader.position + "\n" + Said());
        return samples;
    }

    [Fact]
    public void After_the_house_is_moved_the_paths_are_mapped_again_and_the_leader_walks_round_its_new_place()
    {
        using var lua = DemoLua();
        var crew = Open(lua);
        var leader = crew.Leader;
        // The house put down between the leader and a cell to its upper left.
        var house = crew.Part<GameObject>("house").transform;
        house.localPosition = new Vector3(-1.8f, 0f, -3.3f);
        var moved = (minX: -2.3f, maxX: -1.3f, minZ: -3.8f, maxZ: -2.8f);
        var target = new Vector3(-3.55f, 0f, -0.95f);
        Assert.True(SegmentCrosses(leader.position, target, moved));
        FramesUntil(() => Count("DemoTown: the town's paths are mapped") == 2, "the second mapping");

        var samples = WalkTo(crew, target, "DemoTown: the leader reached cell 13, 13");
        Assert.DoesNotContain(samples, p => Inside(p, moved, 0.2f));
        Assert.True(Flat(leader.position, target) <= 0.1f, "the leader stands at " + leader.position);
        // Standing still, the house is not mapped over and over.
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(2, Count("DemoTown: the town's paths are mapped"));
    }

    [Fact]
    public void A_cell_too_close_to_a_building_is_walked_to_as_near_as_the_grid_allows()
    {
        using var lua = DemoLua();
        var crew = Open(lua);
        // Beside the shed, within the clearance the grid keeps round it.
        var besideTheShed = new Vector3(-5.55f, 0f, -4.45f);
        WalkTo(crew, besideTheShed, "DemoTown: the leader stops short of cell 6, 9");
        var at = crew.Leader.position;
        Assert.InRange(Flat(at, besideTheShed), 0.05f, 0.6f);
        Assert.True(at.X > -5.7f + 0.25f, "the leader went into the shed's clearance: " + at);
        // It stays there: the agent's later plans do not send it on again.
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(at, crew.Leader.position);
        Assert.Equal(1, Count("DemoTown: the leader stops short of cell 6, 9"));
        Assert.False(Said("DemoTown: the leader reached cell 6, 9"), Said());
        Assert.Equal("idle", crew.Skeleton.AnimationState!.GetCurrent(0)!.animation.name);
    }

    [Fact]
    public void A_tap_while_walking_turns_the_leader_to_the_new_cell_without_a_stop()
    {
        using var lua = DemoLua();
        var crew = Open(lua);
        TapGround(crew, PastTheSpot);
        for (int i = 0; i < 20; i++) Frame();
        Assert.Equal("walk", crew.Skeleton.AnimationState!.GetCurrent(0)!.animation.name);
        WalkTo(crew, BehindTheHouse, "DemoTown: the leader reached cell 15, 12");
        Assert.False(Said("DemoTown: the leader reached cell 13, 22"), Said());
        Assert.Equal(1, Count("DemoTown: the hero walks"));
        Assert.Equal(1, Count("DemoTown: the hero idles again"));
        Assert.True(Flat(crew.Leader.position, BehindTheHouse) <= 0.1f, "the leader stands at " + crew.Leader.position);
    }

    [DisplayFact]
    public void In_a_real_window_the_leader_is_drawn_where_it_walked_round_the_house_after_the_coins_flew() => DemoWindow.Shared.Run(() =>
    {
        DemoWindow.Shared.Attach();
        try
        {
            using var lua = DemoLua();
            var crew = Open(lua);
            for (int i = 0; i < 5; i++) Frame();
            var leader = crew.Leader;
            var start = leader.position;
            var first = DemoWindow.Shared.Backend.CaptureScreen()!;
            if (Environment.GetEnvironmentVariable("TOWN_CREW_SCREENSHOT") is { Length: > 0 } keep) DemoWindow.Shared.Backend.SaveScreenshot(keep + ".start.png");
            string poseAtStart = crew.Skeleton.AnimationState!.GetCurrent(0)!.animation.name;
            var eye = crew.Camera.transform.position;

            // Over the coin spot, then round the house to its far side; the picture is taken half way round.
            TapGround(crew, PastTheSpot);
            FramesUntil(() => Said("DemoTown: the leader reached cell 13, 22"), "the walk over the coin spot");
            var roundTheHouse = new Vector3(-4.05f, 0f, -1.95f);
            Assert.True(SegmentCrosses(leader.position, roundTheHouse, HouseFootprint));
            TapGround(crew, roundTheHouse);
            FramesUntil(() => leader.position.X < HouseFootprint.minX - 0.1f, "the leader passing the house");
            Frame();
            var second = DemoWindow.Shared.Backend.CaptureScreen()!;
            if (Environment.GetEnvironmentVariable("TOWN_CREW_SCREENSHOT") is { Length: > 0 } keep2) DemoWindow.Shared.Backend.SaveScreenshot(keep2 + ".walked.png");

            // The view held still, so what changed in the picture is what moved in the town.
            Assert.True(Vector3.Distance(eye, crew.Camera.transform.position) < 1e-3f, "the camera moved to " + crew.Camera.transform.position);
            Assert.Equal("idle", poseAtStart);
            Assert.Equal("walk", crew.Skeleton.AnimationState.GetCurrent(0)!.animation.name);
            Assert.True(Said("DemoTown: all 5 coins are in, 5 in all"), Said());
            Assert.Equal("Coins 5", crew.Counter);
            // Where the hero stood is drawn differently now, and where it walks differs from the first picture.
            var was = crew.OnScreen(start + new Vector3(0f, 0.8f, 0f));
            var now = crew.OnScreen(leader.position + new Vector3(0f, 0.8f, 0f));
            Assert.True(Vector2.Distance(was, now) > 60f, "the leader moved on screen from " + was + " to " + now);
            Assert.True(Differing(first, second, was, 16) > 200, "the start is drawn alike: " + Differing(first, second, was, 16) + " pixels differ");
            Assert.True(Differing(first, second, now, 16) > 200, "the leader is not drawn at " + now + ": " + Differing(first, second, now, 16) + " pixels differ");
            Assert.DoesNotContain(m_log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
        }
        finally { DemoWindow.Detach(); }
    });

    // Pixels that differ between two captures in a square of the given half size about a screen point (y from the bottom).
    static int Differing(Texture2D a, Texture2D b, Vector2 at, int half)
    {
        int count = 0;
        for (int y = (int)at.Y - half; y <= (int)at.Y + half; y++)
            for (int x = (int)at.X - half; x <= (int)at.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= Math.Min(a.width, b.width) || y >= Math.Min(a.height, b.height)) continue;
                var p = a.GetPixel32(x, y);
                var q = b.GetPixel32(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 30) count++;
            }
        return count;
    }
}
