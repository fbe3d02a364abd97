using System.Collections;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.Skeleton;

/// <summary>
/// A skeleton load test: instantiates the model template of every listed name, initialises its skeleton
/// wrapper, holds them for a few seconds, then destroys each and lets go of unused assets after each.
/// The list is the demo's own skeleton(s); the built-in store is asked unless a template source is set.
/// </summary>
public sealed class SpineTest : Behaviour
{
    public const string TemplateRoot = "prefab/hero/model/";
    public const string SkeletonDataRoot = "ResourcesWork/spine/json/";

    /// <summary>Kept for the test scenes that set it; nothing reads it.</summary>
    public static bool test123;

    /// <summary>The model names to load, in order.</summary>
    public string[] modelNames = { "hero" };

    /// <summary>How long the loaded models stay before they are destroyed.</summary>
    public float holdSeconds = 4f;

    /// <summary>Makes a live instance of the template at a path; null asks the built-in store and instantiates.</summary>
    [DoNotClone] public Func<string, GameObject?>? templateSource;

    /// <summary>Gives the skeleton data asset at a path; null asks the built-in store.</summary>
    [DoNotClone] public Func<string, SkeletonDataAsset?>? skeletonDataSource;

    /// <summary>The object the skeleton-data routine copies for each name; a bare object when unset.</summary>
    public GameObject? testObject;

    /// <summary>The objects the running routine holds.</summary>
    [DoNotClone] public readonly List<GameObject> loaded = new();

    /// <summary>True while a routine holds its objects.</summary>
    public bool running { get; private set; }

    public void loadSpine() => StartCoroutine(LoadTemplates());

    public void unloadSpine() { }

    /// <summary>Each name's template instantiated with its skeleton wrapper initialised, held, then destroyed.</summary>
    public IEnumerator LoadTemplates()
    {
        running = true;
        foreach (var name in modelNames)
        {
            string path = TemplateRoot + name;
            var instance = Instantiate(path);
            if (instance == null)
            {
                Log.Warning("SpineTest: no model template '" + path + "'");
                continue;
            }
            var spine = instance.GetComponent<ScriptApi.SpineController>();
            if (spine == null) Log.Warning("SpineTest: the model '" + path + "' has no skeleton wrapper");
            else spine.init();
            loaded.Add(instance);
        }
        Log.Info("SpineTest: " + loaded.Count + " of " + modelNames.Length + " models loaded");
        yield return new WaitForSeconds(holdSeconds);
        foreach (var instance in loaded)
        {
            if (instance != null) Destroy(instance);
            ResourceStore.UnloadUnusedAssets();
        }
        loaded.Clear();
        running = false;
        Log.Info("SpineTest: the models are unloaded");
    }

    /// <summary>Each name's skeleton data on a copy of the test object, held, then the data unloaded and the copies destroyed.</summary>
    public IEnumerator LoadSkeletonData()
    {
        running = true;
        var assets = new List<SkeletonDataAsset>();
        foreach (var name in modelNames)
        {
            string path = SkeletonDataRoot + name + "/hero_" + name + "_SkeletonData";
            var data = skeletonDataSource is not null ? skeletonDataSource(path) : ResourceStore.Load<SkeletonDataAsset>(path);
            if (data == null)
            {
                Log.Warning("SpineTest: no skeleton data '" + path + "'");
                continue;
            }
            assets.Add(data);
            var copy = testObject != null ? EngineObject.Instantiate(testObject) : new GameObject("SpineTest " + name);
            var skeleton = copy.AddComponent<SkeletonAnimation>()!;
            skeleton.skeletonDataAsset = data;
            skeleton.Initialize(true);
            loaded.Add(copy);
        }
        yield return new WaitForSeconds(holdSeconds);
        // Only the built-in store's assets are ours to unload; a source hands out assets it owns.
        if (skeletonDataSource is null) foreach (var data in assets) ResourceStore.UnloadAsset(data);
        foreach (var copy in loaded) if (copy != null) Destroy(copy);
        loaded.Clear();
        ResourceStore.UnloadUnusedAssets();
        running = false;
    }

    GameObject? Instantiate(string path)
    {
        if (templateSource is not null) return templateSource(path);
        var template = ResourceStore.Load<GameObject>(path);
        return template != null ? EngineObject.Instantiate(template) : null;
    }
}
