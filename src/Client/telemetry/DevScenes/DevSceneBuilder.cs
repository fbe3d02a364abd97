/*
 * Builds a developer test scene from code, chosen by name, and hands its root object to DevScenes,
 * which records it and later destroys it. Build picks one scene method; each makes a root with a
 * camera through Root, fills it with coloured primitives through Shape, then attaches the
 * components under test. Everything made here is parented directly or indirectly to that root, so
 * destroying the root takes the whole scene with it. No open scene is remembered here, so the rule
 * of one scene per name is kept by DevScenes. Scene components go on after the settings or objects
 * they work with.
 */
using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace ScriptApi;

/// <summary>
/// Builds each developer scene as one root object: ground, props, the scene's component and a camera of its
/// own looking straight down, drawn over the game's world camera. Destroying the root closes the scene.
/// </summary>
static class DevSceneBuilder
{
    public const float CameraDepth = 50f;

    static readonly Color Ground = new(0.30f, 0.55f, 0.30f, 1f);
    static readonly Color WallColour = new(0.45f, 0.45f, 0.50f, 1f);
    static readonly Color MarkerColour = new(0.95f, 0.80f, 0.20f, 1f);
    static readonly Color Backdrop = new(0.12f, 0.12f, 0.16f, 1f);
    static readonly Color CarColour = new(0.85f, 0.15f, 0.15f, 1f);
    static readonly Color WheelColour = new(0.10f, 0.10f, 0.10f, 1f);

    /// <summary>
    /// Gives null for a name without an arm, which DevScenes.open reports as not opened. A new
    /// scene needs an arm here and an entry in DevScenes.names, because open rejects unlisted names
    /// before calling this.
    /// </summary>
    public static GameObject? Build(string scene) => scene switch
    {
        DevScenes.Spine => Spine(),
        DevScenes.PathFinding => PathFinding(),
        DevScenes.NavMesh => NavMesh(),
        DevScenes.NavMeshWalk => NavMeshWalk(),
        DevScenes.Car => Car(),
        _ => null,
    };

    /// <summary>
    /// A quarter turn about X swings the view direction from +Z, where the identity rotation looks,
    /// to -Y.
    /// </summary>
    static readonly Quaternion LookingDown = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    /// <summary>
    /// The eye sits 30 units above the origin, clear of the props, which all stay below a height of
    /// 3.
    /// </summary>
    static GameObject Root(string name, float viewSize) => Root(name, viewSize, new Vector3(0, 30, 0), LookingDown, ground: true);

    static GameObject Root(string name, float viewSize, Vector3 eyeAt, Quaternion look, bool ground)
    {
        var root = new GameObject(name);
        // DevScenes.Show looks this child up as "Camera" directly below the root; under another
        // name or parent the scene would open without a picture in the view.
        var eye = new GameObject("Camera");
        eye.transform.SetParent(root.transform);
        eye.transform.SetPositionAndRotation(eyeAt, look);
        var camera = eye.AddComponent<Camera>()!;
        camera.orthographic = true;
        camera.orthographicSize = viewSize;
        camera.depth = CameraDepth;
        camera.backgroundColor = Backdrop;
        // The ground's scale follows the view: a viewSize of 10 gives (20, 1, 20).
        if (ground) Shape(PrimitiveType.Plane, "Ground", root, Vector3.Zero, new Vector3(2 * viewSize, 1, 2 * viewSize), Ground);
        return root;
    }

    /// <summary>
    /// Position and scale are set after parenting and are local, so they count from the parent, not
    /// from the world origin.
    /// </summary>
    static GameObject Shape(PrimitiveType type, string name, GameObject parent, Vector3 at, Vector3 size, Color colour)
    {
        var go = Primitives.CreatePrimitive(type, name);
        go.transform.SetParent(parent.transform);
        go.transform.localPosition = at;
        go.transform.localScale = size;
        go.GetComponent<MeshRenderer>()!.sharedMaterial!.color = colour;
        return go;
    }

    static GameObject Spine()
    {
        // Skeletons are drawn upright on their object's plane: the camera looks at them from the front.
        var root = Root("SpineTestScene", 1.5f, new Vector3(0, 1.1f, -10), Quaternion.Identity, ground: false);
        // A backdrop behind the models, so the view is filled whatever the texture is cleared to.
        Shape(PrimitiveType.Quad, "Backdrop", root, new Vector3(0, 1.1f, 2), new Vector3(4, 4, 1), Backdrop);
        var test = root.AddComponent<SpineTest>()!;
        test.modelNames = new[] { "Hero" };
        // Without a resource manager, templateSource is left as the component has it. Otherwise
        // the prefix is cut by length alone, without comparing it, so paths must begin with
        // SpineTest.TemplateRoot; one shorter than that throws.
        var res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        // The demo's models come with its content, so the content facade makes them, under the scene's root.
        if (res is not null) test.templateSource = path => res.LoadPrefabSync(path[SpineTest.TemplateRoot.Length..], root.transform);
        test.holdSeconds = 3600f;
        // Runs after the names, source and hold time are assigned, so loading starts with this
        // scene's settings.
        test.loadSpine();
        return root;
    }

    static NavSurface Surface(GameObject root)
    {
        var surface = root.AddComponent<NavSurface>()!;
        // The 20 by 20 size matches twice the viewSize of 10 that each scene calling this passes
        // to Root; change them together.
        surface.width = surface.depth = 20;
        return surface;
    }

    static void Wall(GameObject root, Vector3 at, Vector3 size)
    {
        var wall = Shape(PrimitiveType.Cube, "Wall", root, at, size, WallColour);
        wall.AddComponent<BoxCollider>();
    }

    static GameObject PathFinding()
    {
        var root = Root("PathFindingTestScene", 10f);
        Surface(root);
        // The wall runs from z = -10 to z = 6 and crosses the straight line between the markers at
        // x = -5 and x = 5, so a route has to go round its end beyond z = 6.
        Wall(root, new Vector3(0, 1, -2), new Vector3(1, 2, 16));
        var test = root.AddComponent<PathFindingTest>()!;
        test.point1 = Shape(PrimitiveType.Sphere, "Point1", root, new Vector3(-5, 0.5f, 0), Vector3.One, MarkerColour);
        test.point2 = Shape(PrimitiveType.Sphere, "Point2", root, new Vector3(5, 0.5f, 0), Vector3.One, MarkerColour);
        return root;
    }

    static GameObject NavMesh()
    {
        var root = Root("NavMeshTestScene", 10f);
        Surface(root);
        Wall(root, new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        // The test starts only once the surface and the wall exist.
        root.AddComponent<NavMeshTest>()!.test();
        return root;
    }

    static GameObject NavMeshWalk()
    {
        // The walker finds its camera as "Hall/Camera": the root is the hall.
        var root = Root("Hall", 10f);
        Surface(root);
        Wall(root, new Vector3(0, 1, 0), new Vector3(6, 2, 1));
        var walker = Shape(PrimitiveType.Sphere, "Walker", root, new Vector3(0, 0.7f, 4), Vector3.One, MarkerColour);
        walker.AddComponent<NavAgent>()!.maxSpeed = 3f;
        walker.AddComponent<NavMeshDemo>();
        return root;
    }

    static GameObject Car()
    {
        var root = Root("VehicleScene", 6f);
        var car = new GameObject("Car");
        car.transform.SetParent(root.transform);
        Shape(PrimitiveType.Cube, "Body", car, new Vector3(0, 0.6f, 0), new Vector3(1.8f, 0.8f, 4f), CarColour);
        var wheels = new GameObject("Wheels");
        wheels.transform.SetParent(car.transform);
        var colliders = new GameObject("WheelColliders");
        colliders.transform.SetParent(car.transform);
        // The order matters: corner i belongs to Vehicle.WheelType[i], which needs at least four
        // entries. With a height of 0.7, a centre at 0.35 puts the wheel's underside at ground
        // level.
        var corners = new[] { new Vector3(-1.05f, 0.35f, 1.3f), new Vector3(1.05f, 0.35f, 1.3f), new Vector3(-1.05f, 0.35f, -1.3f), new Vector3(1.05f, 0.35f, -1.3f) };
        for (int i = 0; i < 4; i++)
        {
            Shape(PrimitiveType.Cube, Vehicle.WheelType[i], wheels, corners[i], new Vector3(0.3f, 0.7f, 0.7f), WheelColour);
            // Each collider object shares its name and local position with the visible wheel under
            // the other holder, so both sets must be changed together.
            var wheel = new GameObject(Vehicle.WheelType[i], typeof(KinematicWheel));
            wheel.transform.SetParent(colliders.transform);
            wheel.transform.localPosition = corners[i];
        }
        // The driving components are added last, when the body, wheels and wheel colliders are
        // already below the car.
        car.AddComponent<KinematicCarBody>();
        car.AddComponent<VehicleEngine>();
        return root;
    }
}
