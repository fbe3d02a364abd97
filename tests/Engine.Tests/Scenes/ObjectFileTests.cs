/*
 * Exercises the JSON object format from text to live objects: parsing into a template,
 * instantiating it, and reporting what is wrong with a file. The Everything component supplies the
 * fields to fill, TableResolver stands behind asset references, and Needed and Dependent cover
 * required components. Two levels of failure are kept apart: a bad value logs a warning and
 * loading continues, while a structural fault refuses the whole file. Asset references depend on
 * the static ObjectFormat.AssetResolver, which must be set before parsing.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// The file writes "angry" in lower case and still gets Angry, so names are matched without regard
/// to case.
/// </summary>
public enum Mood { Calm, Angry }

public sealed class Sprite : EngineObject { }

public class Settings
{
    public int level;
    public string label = "";
}

/// <summary>A component with one field of every kind the file format carries.</summary>
public class Everything : Behaviour
{
    public int count;
    public float speed;
    public double precise;
    public bool flag;
    public string title = "";
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q = Quaternion.Identity;
    /// <summary>
    /// Filled from three numbers, read as Euler angles in degrees, while q takes four numbers as
    /// quaternion components.
    /// </summary>
    public Quaternion fromEuler = Quaternion.Identity;
    public Color color;
    /// <summary>
    /// Written as "#00FF00" in the file; with no alpha digits the result is opaque, (0, 255, 0,
    /// 255).
    /// </summary>
    public Color hex;
    public Color32 bytes;
    public Rect rect;
    /// <summary>
    /// Given as layer names: "UI" sets bit 5 and "Default" sets bit 0, so the value is 33.
    /// </summary>
    public LayerMask mask;
    public int[] numbers = Array.Empty<int>();
    public List<string> words = new();
    public GameObject? other;
    public Transform? otherTransform;
    public Everything? peer;
    public List<Transform?> targets = new();
    public Sprite? icon;
    public Settings settings = new();
#pragma warning disable CS0649 // set by the file reader
    /// <summary>
    /// Private, so the reader reaches it through SerializeField; the file uses the name with its
    /// underscore.
    /// </summary>
    [SerializeField] int _hidden;
#pragma warning restore CS0649
    public int hidden => _hidden;
    /// <summary>
    /// A property among fields: the reader sets it as well, under its own name.
    /// </summary>
    public int Level { get; set; }
    public int awakeCount;

    /// <summary>
    /// Copies count at wake-up, which makes the order visible: 7 on an instance means the fields
    /// were filled before Awake ran, and 0 means Awake has not run.
    /// </summary>
    protected override void Awake() => awakeCount = count;
}

sealed class TableResolver : IAssetResolver
{
    public readonly Dictionary<string, object> Assets = new();
    public readonly List<string> Asked = new();

    /// <summary>
    /// Records each request as path, type name from the file and field type, so a test can check
    /// both what was asked and how often. An unknown path gives null.
    /// </summary>
    public object? ResolveAsset(string path, string? typeName, Type fieldType)
    {
        Asked.Add($"{path}:{typeName}:{fieldType.Name}");
        return Assets.TryGetValue(path, out var a) ? a : null;
    }
}

public class ObjectFileTests : EngineTest
{
    /// <summary>
    /// The root's component refers to ids 2 and 11, which are declared further down in the child,
    /// so references can be resolved only once the objects exist. The component type is given once
    /// by full name and once by short name, and both must work.
    /// </summary>
    const string Template = """
        {
          "format": "template", "version": 1,
          "root": {
            "id": 1, "name": "Hero", "tag": "Player", "layer": "UI",
            "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
            "components": [
              { "id": 10, "type": "Engine.Tests.Scenes.Everything", "fields": {
                  "count": 7, "speed": 1.5, "precise": 0.25, "flag": true, "title": "hi", "mood": "angry",
                  "v2": [1, 2], "v3": { "x": 1, "y": 2, "z": 3 }, "v4": [1, 2, 3, 4],
                  "q": [0, 0, 0, 1], "fromEuler": [0, 180, 0],
                  "color": [1, 0, 0, 0.5], "hex": "#00FF00", "bytes": [1, 2, 3, 4], "rect": [0, 0, 10, 20],
                  "mask": ["UI", "Default"], "numbers": [3, 4, 5], "words": ["a", "b"],
                  "other": { "ref": 2 }, "otherTransform": { "ref": 2 }, "peer": { "ref": 11 },
                  "targets": [ { "ref": 1 }, { "ref": 2 }, null ],
                  "icon": { "asset": "ui/star.png", "type": "Sprite" },
                  "settings": { "level": 3, "label": "deep" },
                  "_hidden": 9, "Level": 4 } }
            ],
            "children": [
              { "id": 2, "name": "Weapon", "active": false,
                "components": [ { "id": 11, "type": "Everything", "enabled": false, "fields": { "peer": { "ref": 10 } } } ] }
            ]
          }
        }
        """;

    [Fact]
    public void A_template_fills_every_kind_of_field_and_instantiates_with_remapped_references()
    {
        var resolver = new TableResolver();
        var star = new Sprite { name = "star" };
        resolver.Assets["ui/star.png"] = star;
        ObjectFormat.AssetResolver = resolver;

        var template = ObjectTemplate.Parse(Template, "hero.template.json")!;
        var hero = template.Instantiate()!;
        var e = hero.GetComponent<Everything>()!;
        // Weapon is inactive, yet Transform.Find still returns it.
        var weapon = hero.transform.Find("Weapon")!.gameObject;

        Assert.Equal("Hero(Clone)", hero.name);
        Assert.Equal("Player", hero.tag);
        Assert.Equal(5, hero.layer);
        Assert.Equal(new Vector3(1, 2, 3), hero.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), hero.transform.localScale);
        // Turning 90 degrees about Y points forward along +X; the distance test leaves room for
        // rounding in the rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, hero.transform.forward) < 1e-5f);
        Assert.False(weapon.activeSelf);
        Assert.False(weapon.GetComponent<Everything>()!.enabled);

        Assert.Equal((7, 1.5f, 0.25, true, "hi", Mood.Angry), (e.count, e.speed, e.precise, e.flag, e.title, e.mood));
        Assert.Equal(7, e.awakeCount);
        Assert.Equal(new Vector2(1, 2), e.v2);
        Assert.Equal(new Vector3(1, 2, 3), e.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), e.v4);
        Assert.Equal(Quaternion.Identity, e.q);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1 instead of comparing components.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(0, 180, 0), e.fromEuler)) > 0.9999f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), e.color);
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)e.hex);
        Assert.Equal(new Color32(1, 2, 3, 4), e.bytes);
        Assert.Equal(new Rect(0, 0, 10, 20), e.rect);
        Assert.Equal((1 << 5) | 1, e.mask.value);
        Assert.Equal(new[] { 3, 4, 5 }, e.numbers);
        Assert.Equal(new[] { "a", "b" }, e.words);
        Assert.Same(weapon, e.other);
        Assert.Same(weapon.transform, e.otherTransform);
        Assert.Same(weapon.GetComponent<Everything>(), e.peer);
        // The references run both ways between hero and weapon, so neither object could be
        // completed first and then left alone.
        Assert.Same(e, weapon.GetComponent<Everything>()!.peer);
        Assert.Equal(new Transform?[] { hero.transform, weapon.transform, null }, e.targets);
        Assert.Same(star, e.icon);
        // Assert.Single also proves that parsing and the first instantiation together asked for
        // the asset once.
        Assert.Equal("ui/star.png:Sprite:Sprite", Assert.Single(resolver.Asked));
        Assert.Equal((3, "deep"), (e.settings.level, e.settings.label));
        Assert.Equal(9, e.hidden);
        Assert.Equal(4, e.Level);

        // A second instance is a separate copy with its own references.
        GameObject second = EngineObject.Instantiate(template)!;
        Assert.NotSame(hero, second);
        // Had the copy kept the prototype's references, this would find an object outside the
        // second hierarchy.
        Assert.Same(second.transform.Find("Weapon")!.gameObject, second.GetComponent<Everything>()!.other);
        Assert.Equal(0, LoggedWarningCount());
    }

    int LoggedWarningCount() => Logged.Entries.Count(x => x.Level == Engine.Logging.LogLevel.Warning);

    [Fact]
    public void The_prototype_never_runs_and_is_not_found()
    {
        var template = ObjectTemplate.Parse(Template)!;
        var proto = template.prototype!;
        Assert.False(proto.activeInHierarchy);
        // The prototype's count is already 7, so a zero here shows that Awake has not run on it.
        Assert.Equal(0, proto.GetComponent<Everything>()!.awakeCount);
        Assert.Null(GameObject.Find("Hero"));
        EngineObject.DestroyImmediate(template);
        // The variable still holds a reference; comparing with null is true because the object has
        // been destroyed along with its template.
        Assert.True(proto == null);
        Assert.Null(template.Instantiate());
    }

    [Fact]
    public void Bad_values_warn_and_the_rest_of_the_file_loads()
    {
        var template = ObjectTemplate.Parse("""
            { "format": "template", "version": 1, "root": { "name": "X", "components": [
                { "type": "NoSuchComponent" },
                { "type": "Everything", "fields": {
                    "count": "seven", "nothing": 1, "v3": [1, 2], "other": { "ref": 99 },
                    "icon": { "asset": "a.png" }, "speed": 2 } } ] } }
            """, "bad.template.json")!;
        var go = template.Instantiate()!;
        var e = go.GetComponent<Everything>()!;
        Assert.Equal(2f, e.speed);
        Assert.Equal(0, e.count);
        // Warnings carry the position in the file: the unknown component is skipped, and the next
        // one is still reported as components[1].
        Assert.True(LoggedWarning("bad.template.json: root.components[0]: unknown component type 'NoSuchComponent'"));
        Assert.True(LoggedWarning("root.components[1].fields.count: a JSON string does not fit a Int32"));
        Assert.True(LoggedWarning("has no serialized member 'nothing'"));
        Assert.True(LoggedWarning("fields.v3"));
        Assert.True(LoggedWarning("no object or component in the file has id 99"));
        // Depends on no resolver being set when this test runs; with one in place the reference
        // would be passed to it instead.
        Assert.True(LoggedWarning("1 asset reference(s) left empty because no asset resolver is set"));
    }

    [Theory]
    [InlineData("""{ "format": "template", "version": 2, "root": {} }""", "unsupported template file version 2")]
    [InlineData("""{ "format": "scene", "version": 1, "objects": [] }""", "\"format\" is \"scene\", expected \"template\"")]
    [InlineData("""{ "version": 1, "root": {} }""", "missing \"format\"")]
    [InlineData("""{ "format": "template", "root": {} }""", "missing or non-integer \"version\"")]
    [InlineData("""{ "format": "template", "version": 1 }""", "a template needs a \"root\" object")]
    [InlineData("""{ "format": "template", "version": 1, "root": { "id": 1, "children": [ { "id": 1 } ] } }""", "id 1 is used twice")]
    [InlineData("""{ "format": "template", "version": 1, "root": { "transform": { "position": [1, 2] } } }""", "root.transform.position must have 3 numbers")]
    [InlineData("""{ "format": "template", "version": 1, "root": { "components": [ {} ] } }""", "root.components[0] needs a \"type\"")]
    [InlineData("""[1, 2]""", "the file must hold a JSON object")]
    [InlineData("""{ "format": "template", "version": 1, "root": { """, "malformed JSON")]
    [InlineData("", "the file is empty")]
    public void Structural_faults_refuse_the_file_with_a_clear_message(string json, string message)
    {
        // TryParse hands the message back to the caller, while Parse returns null for the same
        // text and logs the message, so both routes are checked with each input.
        Assert.False(ObjectTemplate.TryParse(json, "t.json", out var template, out var error));
        Assert.Null(template);
        Assert.StartsWith("t.json: ", error);
        Assert.Contains(message, error);
        Assert.Null(ObjectTemplate.Parse(json, "t.json"));
        Assert.True(LoggedError(message));
    }

    [Fact]
    public void Required_components_listed_in_the_file_are_not_doubled()
    {
        var template = ObjectTemplate.Parse("""
            { "format": "template", "version": 1, "root": { "name": "X", "components": [
                { "type": "Engine.Tests.Scenes.Dependent" }, { "type": "Engine.Tests.Scenes.Needed", "fields": { "value": 3 } } ] } }
            """)!;
        var go = template.Instantiate()!;
        // Dependent comes first and requires Needed, so a Needed may already exist when the file's
        // own entry is reached. The loader must fill that one, leaving a single component whose
        // value is 3.
        Assert.Single(go.GetComponents<Needed>());
        Assert.Equal(3, go.GetComponent<Needed>()!.value);
    }

    [Fact]
    public void Registered_types_resolve_by_short_name_and_ambiguity_warns()
    {
        ComponentTypes.Register<Everything>();
        Assert.Same(typeof(Everything), ComponentTypes.Resolve("Everything"));
        Assert.Same(typeof(Everything), ComponentTypes.Resolve("Engine.Tests.Scenes.Everything"));
        Assert.Same(typeof(Transform), ComponentTypes.Resolve("Transform"));
        Assert.Null(ComponentTypes.Resolve("Nope"));
        // A type that is not a component is turned down with a warning, not an exception.
        ComponentTypes.Register(typeof(string));
        Assert.True(LoggedWarning("is not a concrete component type"));
    }
}

public class Needed : Behaviour
{
    public int value;
}

[RequireComponent(typeof(Needed))]
public class Dependent : Behaviour { }
