using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using LuaHost;

namespace EndToEnd;

/// <summary>
/// The demo's town under scripted pointer input: the camera modes' shared state (the gesture hub, the camera
/// events) is cleared after each test, and <see cref="TownParts"/> reads the parts the town's module hands out.
/// </summary>
public abstract class TownModuleTest(string folderPrefix) : PointerModuleTest(folderPrefix, pollOrder: -1000)
{
    public override void Dispose()
    {
        base.Dispose();
        Vantor.Designer.Inputs.ResetState();
        Vantor.Events.CameraEvents.ClearAll();
    }

    /// <summary>The distance between two points on the ground, heights ignored.</summary>
    protected static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// The pixels of a capture that match <paramref name="match"/> in a square of the given half size about a
    /// screen point (y from the bottom, as the capture is).
    /// </summary>
    protected static int CountAround(Texture2D shot, Vector2 at, int half, Func<Color32, bool> match)
    {
        int count = 0;
        for (int y = (int)at.Y - half; y <= (int)at.Y + half; y++)
            for (int x = (int)at.X - half; x <= (int)at.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= shot.width || y >= shot.height) continue;
                if (match(shot.GetPixel32(x, y))) count++;
            }
        return count;
    }

    /// <summary>The town's parts as `town.parts()` gives them, with the global `town` holding the module.</summary>
    protected class TownParts(LuaState lua)
    {
        public readonly LuaState Lua = lua;
        public T Part<T>(string name) where T : class => Assert.IsType<T>(Lua.DoString("return town.parts()." + name, "=test")[0], exactMatch: false);
        public Camera Camera => Part<Camera>("camera");
        public GameObject Root => Part<GameObject>("root");
        public GameObject House => Part<GameObject>("house");

        /// <summary>Where a world point is on the screen, in pixels from the bottom left.</summary>
        public Vector2 OnScreen(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
    }
}
