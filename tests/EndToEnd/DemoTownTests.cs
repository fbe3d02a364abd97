using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;
using EndToEnd.ContentBuilderTests;
using LuaHost;
using LuaHost.References;
using Vantor.Cameras;

namespace EndToEnd;

/// <summary>
/// The demo's town over content built from the demo sources, driven by its own Lua module and scripted mouse
/// input: a drag pans the camera within the town's bounds, a twist turns it and glides on, the wheel and a pinch zoom it within its limits, a drag of the house snaps it
/// onto a cell the scripts are told and show, a tap glides the camera onto a building, the switch blends to the
/// perspective camera and back, the conveyor carries its crates and the shake moves the town and lets it rest.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoTownTests : TownModuleTest
{

    public DemoTownTests() : base("town-e2e-") { }

    sealed class Town(LuaState lua) : TownParts(lua)
    {
        public CameraIsometricOrtho Iso => Part<CameraIsometricOrtho>("iso");
        public CameraModeSwitcher Switcher => Part<CameraModeSwitcher>("switcher");
        public GameObject Building(string name) => Root.transform.Find(name)!.gameObject;
    }

    Town Open(LuaState lua)
    {
        var (res, canvas) = OpenPanelCanvas();
        lua.SetGlobal("res", res);
        lua.SetGlobal("canvas", canvas);
        // The way in is the button below the demo panel.
        var button = Assert.IsType<Engine.UI.Button>(lua.DoString("town = require('demo.DemoTown') return town.addButton(res, canvas)", "=test")[0]);
        Frame();
        var corners = new Vector3[4];
        ((RectTransform)button.transform).GetWorldCorners(corners);
        var at = (corners[0] + corners[2]) * 0.5f;
        m_input.Tap(new Vector2(at.X, at.Y)).Idle(2);
        PlayInput();
        // Where the player's scripts have beats the module reads the pointer on them; here a hook stands in.
        var tick = (LuaFunction)lua.DoString("return town.tick", "=test")[0]!;
        FrameLoop.AddHook(FramePhase.Update, () => tick.Call(), 0, "town tick");
        FramesUntil(() => Said("DemoTown: the town is open") && Said("DemoTown: the hero idles"), "the town");
        Frame();
        return new Town(lua);
    }

    [Fact]
    public void A_drag_pans_within_the_bounds_a_twist_turns_on_the_wheel_and_a_pinch_zoom_within_the_limits_and_the_switch_blends_both_ways()
    {
        using var lua = DemoLua();
        var town = Open(lua);
        var iso = town.Iso;
        Assert.Equal(9f, iso.size, 3);

        // A drag across open ground ahead of the house: the looked-at point moves, the camera goes with it.
        var before = iso.FinalOffset;
        var from = town.OnScreen(new Vector3(3f, 0f, -3f));
        m_input.Press(from).DragTo(from + new Vector2(-80, 60), 8).Release();
        PlayInput();
        Assert.True(Flat(before, iso.FinalOffset) > 0.5f, "the pan moved the view from " + before + " to " + iso.FinalOffset);
        Assert.False(Said("DemoTown: focusing on"), Said());

        // A long fling keeps the looked-at point inside the town's bounds (12 x 10 about (-2.8, -1.7)).
        m_input.Press(from).DragTo(from + new Vector2(-300, 300), 4).Release().Idle(90);
        PlayInput();
        var kept = iso.FinalOffset;
        Assert.InRange(kept.X, -8.8f - 1e-3f, 3.2f + 1e-3f);
        Assert.InRange(kept.Z, -6.7f - 1e-3f, 3.3f + 1e-3f);

        // A twist of two fingers (the mouse with the mirror key held, mirrored about the screen centre) turns the
        // view, and a quick twist glides on after the fingers lift.
        float yaw = iso.currentYaw;
        var middle = new Vector2(Width / 2f, Height / 2f);
        var mirror = Engine.Input.Gestures.GestureInput.mirrorKey;
        m_input.KeyDown(mirror).Press(middle + new Vector2(120, 0));
        for (int step = 1; step <= 6; step++)
        {
            float a = step * 0.12f;
            m_input.DragTo(middle + 120 * new Vector2(MathF.Cos(a), MathF.Sin(a)), 1);
        }
        m_input.Release().KeyUp(mirror);
        PlayInput();
        float released = iso.currentYaw;
        Assert.True(MathF.Abs(released - yaw) > 1f, "the twist left the yaw at " + released);
        for (int i = 0; i < 20; i++) Frame();
        Assert.True(MathF.Abs(iso.currentYaw - yaw) > MathF.Abs(released - yaw), "the turn did not glide on: " + released + " then " + iso.currentYaw);

        // The wheel: a notch in shrinks the size, far out stops at 12, far in at 1.
        float start = iso.size;
        m_input.Scroll(new Vector2(0, 1)).Idle(2);
        PlayInput();
        Assert.True(iso.size < start, "a notch in left the size at " + iso.size);
        m_input.Scroll(new Vector2(0, -40)).Idle(2);
        PlayInput();
        Assert.Equal(12f, iso.size, 3);
        var sizes = new List<float>();
        for (int i = 0; i < 30; i++) { m_input.Scroll(new Vector2(0, 2)); PlayInput(); sizes.Add(iso.size); }
        Assert.True(MathF.Abs(iso.size - 1f) < 1e-3f, string.Join(", ", sizes));
        // Under the switcher the camera draws with the mode's projection.
        Assert.Equal(iso.GetMatrix(), town.Camera.projectionMatrix);

        // A pinch: the mouse with the mirror key held is two fingers about the screen centre; spreading them zooms in.
        m_input.Scroll(new Vector2(0, -8)).Idle(2);
        PlayInput();
        float wide = iso.size;
        var centre = new Vector2(Width / 2f, Height / 2f);
        m_input.KeyDown(Engine.Input.Gestures.GestureInput.mirrorKey).Press(centre + new Vector2(30, 0))
            .DragTo(centre + new Vector2(90, 0), 6).Release().KeyUp(Engine.Input.Gestures.GestureInput.mirrorKey);
        PlayInput();
        Assert.InRange(iso.size, 1f, wide - 0.5f);

        // The switch: half way the projection is between the two, at the end it is the perspective one; and back.
        var switcher = town.Switcher;
        Assert.True(switcher.orthoMode);
        lua.DoString("town.switchCamera()", "=test");
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(switcher.isBlending);
        Assert.InRange(switcher.matrixLerp, 0.05f, 0.95f);
        for (int i = 0; i < 45; i++) Frame();
        Assert.False(switcher.isBlending);
        Assert.Equal(1f, switcher.matrixLerp, 3);
        Assert.False(switcher.orthoMode);
        Assert.True(Said("DemoTown: the camera blends to perspective"), Said());
        lua.DoString("town.switchCamera()", "=test");
        for (int i = 0; i < 75; i++) Frame();
        Assert.Equal(0f, switcher.matrixLerp, 3);
        Assert.True(switcher.orthoMode);
        Assert.True(Said("DemoTown: the camera blends to isometric"), Said());
        Assert.DoesNotContain(m_log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void The_house_snaps_to_a_reported_cell_a_tap_focuses_the_conveyor_carries_and_the_shake_settles()
    {
        using var lua = DemoLua();
        var town = Open(lua);
        var iso = town.Iso;
        var house = town.House.transform;
        // The house's configuration is sized from the town's house data module.
        var config = town.House.GetComponent<ScriptApi.HouseDataConfig>()!;
        Assert.Equal((16, 20, 4, 4), (config.m_floorSizeV, config.m_floorSizeH, config.m_wallSizeV, config.m_wallSizeH));

        // Drag the house by its body: the camera stays, the house lands on a cell centre and the cell is told.
        var view = iso.FinalOffset;
        var start = house.localPosition;
        var grab = town.OnScreen(house.position + new Vector3(0f, 0.75f, 0f));
        m_input.Press(grab).DragTo(grab + new Vector2(70, -50), 10).Idle(2).Release();
        PlayInput();
        var placed = house.localPosition;
        Assert.True(Flat(start, placed) > 0.5f, "the house stayed at " + placed + "\n" + Said());
        Assert.True(Flat(view, iso.FinalOffset) < 1e-3f, "the camera moved while the house was dragged");
        // Nor does it glide off once the house is let go: the drag was the house's, not a pan.
        var eyeAtRelease = town.Camera.transform.position;
        m_input.Idle(60);
        PlayInput();
        Assert.True(Vector3.Distance(eyeAtRelease, town.Camera.transform.position) < 1e-3f,
            "the camera glided from " + eyeAtRelease + " to " + town.Camera.transform.position + " after the house was let go");
        float cellsH = (placed.X + ScriptApi.HouseGrid.OriginH + ScriptApi.HouseGrid.HalfCell) / ScriptApi.HouseGrid.CellSize;
        float cellsV = (placed.Z + ScriptApi.HouseGrid.OriginV + ScriptApi.HouseGrid.HalfCell) / ScriptApi.HouseGrid.CellSize;
        Assert.Equal(MathF.Round(cellsH), cellsH, 3);
        Assert.Equal(MathF.Round(cellsV), cellsV, 3);
        Assert.Equal(0f, placed.Y, 4);
        string cell = $"the house is on cell {(int)MathF.Round(cellsV) + 1}, {(int)MathF.Round(cellsH) + 1}, floor 1";
        Assert.True(Said("DemoTown: " + cell), "expected \"" + cell + "\":\n" + Said());
        var label = Assert.IsType<Engine.UI.Text>(lua.DoString("return town.parts().cell", "=test")[0]);
        Assert.Equal($"House cell {(int)MathF.Round(cellsV) + 1}, {(int)MathF.Round(cellsH) + 1}", label.text);
        Assert.True(Said("DemoTown: the house is placed at"), Said());

        // A tap on the tower: the camera glides onto it and the scripts hear that it arrived.
        var tower = town.Building("Tower").transform;
        var middle = new Vector2(Width / 2f, Height / 2f);
        float away = Vector2.Distance(town.OnScreen(tower.position), middle);
        m_input.Tap(town.OnScreen(tower.position)).Idle(2);
        PlayInput();
        Assert.True(Said("DemoTown: focusing on Tower"), Said());
        FramesUntil(() => Said("DemoTown: the camera is on Tower"), "the focus on the tower");
        // The view's centre line runs through the tower.
        var eye = town.Camera.transform;
        var toTower = tower.position - eye.position;
        var across = toTower - Vector3.Dot(toTower, eye.forward) * eye.forward;
        Assert.True(across.Length() < 0.6f, "the tower is " + across.Length() + " units off the view's centre line; was " + away + " px from the middle, now drawn at " + town.OnScreen(tower.position) + " offset " + iso.FinalOffset + " eye " + eye.position + " fwd " + eye.forward);

        // The conveyor: crates along the belt, moving on from frame to frame.
        var conveyor = town.Root.transform.Find("Conveyor")!;
        List<(Transform t, Vector3 p)> Crates() => Enumerable.Range(0, conveyor.childCount).Select(i => conveyor.GetChild(i)!)
            .Where(t => t.name.StartsWith("TownCrate", StringComparison.Ordinal)).Select(t => (t, t.position)).ToList();
        var first = Crates();
        Assert.True(first.Count >= 3, "the belt carries " + first.Count + " crates");
        for (int i = 0; i < 20; i++) Frame();
        Assert.All(first.Where(c => EngineObject.IsAlive(c.t)), c => Assert.NotEqual(c.p, c.t.position));

        // The shake: the town leaves its place for a moment and comes back to it.
        var root = town.Root.transform;
        lua.DoString("town.shake()", "=test");
        float furthest = 0f;
        for (int i = 0; i < 6; i++)
        {
            Frame();
            furthest = MathF.Max(furthest, root.localPosition.Length());
        }
        Assert.True(furthest > 0.05f, "the town moved at most " + furthest);
        for (int i = 0; i < 90; i++) Frame();
        Assert.Equal(Vector3.Zero, root.localPosition);
        Assert.True(Said("DemoTown: the town shakes"), Said());

        lua.DoString("town.toggle()", "=test");
        Assert.False(town.Root.activeSelf);
        Assert.DoesNotContain(m_log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
    }

    [DisplayFact]
    public void In_a_real_window_a_pan_moves_the_picture_and_the_placed_house_is_drawn_where_it_went() => DemoWindow.Shared.Run(() =>
    {
        DemoWindow.Shared.Attach();
        try
        {
            using var lua = DemoLua();
            var town = Open(lua);
            for (int i = 0; i < 5; i++) Frame();
            var first = DemoWindow.Shared.Backend.CaptureScreen()!;
            if (Environment.GetEnvironmentVariable("TOWN_WINDOW_SCREENSHOT") is { Length: > 0 } keep) DemoWindow.Shared.Backend.SaveScreenshot(keep);

            // The house is drawn in its yellow where the camera sees it.
            var house = town.House.transform;
            var was = town.OnScreen(house.position + new Vector3(0f, 0.75f, 0f));
            Assert.True(Yellow(first, was, 14) > 40, "the house is not drawn at " + was);

            // A pan across open ground: the picture moves, and the house with it.
            var from = town.OnScreen(new Vector3(3f, 0f, -3f));
            m_input.Press(from).DragTo(from + new Vector2(-50, 30), 12).Idle(6).Release().Idle(30);
            PlayInput();
            var panned = DemoWindow.Shared.Backend.CaptureScreen()!;
            Assert.True(Differing(first, panned) > Width * Height / 10, "the pan changed " + Differing(first, panned) + " pixels");
            var afterPan = town.OnScreen(house.position + new Vector3(0f, 0.75f, 0f));
            Assert.True(Vector2.Distance(was, afterPan) > 20f, "the house stayed on screen at " + afterPan);
            Assert.True(Yellow(panned, afterPan, 14) > 40, "the panned house is not drawn at " + afterPan + " (it was at " + was + ", the view is at " + town.Iso.FinalOffset + ")");

            // The house dragged away: its yellow leaves the old place and shows at the new one.
            m_input.Press(afterPan).DragTo(afterPan + new Vector2(90, -70), 10).Idle(2).Release().Idle(4);
            PlayInput();
            var placed = DemoWindow.Shared.Backend.CaptureScreen()!;
            var now = town.OnScreen(house.position + new Vector3(0f, 0.75f, 0f));
            Assert.True(Vector2.Distance(afterPan, now) > 40f, "the house moved on screen from " + afterPan + " to " + now);
            Assert.True(Yellow(placed, now, 14) > 40, "the placed house is not drawn at " + now);
            Assert.True(Yellow(placed, afterPan, 14) < Yellow(panned, afterPan, 14) / 4, "the house is still drawn at its old place " + afterPan);
            Assert.True(Said("DemoTown: the house is on cell"), Said());
        }
        finally { DemoWindow.Detach(); }
    });

    // The house's yellow pixels in a square of the given half size about a screen point (y from the bottom, as the capture is).
    static int Yellow(Texture2D shot, Vector2 at, int half) =>
        CountAround(shot, at, half, p => p.r > 150 && p.g > 130 && p.b < 110 && p.r - p.b > 90);

    static int Differing(Texture2D a, Texture2D b)
    {
        int count = 0;
        for (int y = 0; y < Math.Min(a.height, b.height); y++)
            for (int x = 0; x < Math.Min(a.width, b.width); x++)
            {
                var p = a.GetPixel32(x, y);
                var q = b.GetPixel32(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 30) count++;
            }
        return count;
    }
}
