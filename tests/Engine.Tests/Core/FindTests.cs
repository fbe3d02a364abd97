/*
 * Pins down which objects the searches by name, path, tag and type return, and in what order. The
 * tests build small hierarchies in the fresh world from EngineTest, then deactivate, keep or
 * parent objects and search again. Inactive objects are left out unless the caller asks for them,
 * and template prototypes stay out of the results.
 */
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests.Core;

public class FindTests : EngineTest
{
    /// <summary>
    /// The template JSON below names this type as "FindTests+Marker", with the plus sign of a
    /// nested type, so renaming or moving it breaks that text.
    /// </summary>
    public class Marker : Behaviour { }

    GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform);
        return go;
    }

    [Fact]
    public void Find_by_name_and_by_path_from_a_root()
    {
        var canvas = new GameObject("Canvas");
        var panel = Child(canvas, "Panel");
        var button = Child(panel, "Button");
        var other = new GameObject("Other");
        Child(other, "Button");

        Assert.Same(button, GameObject.Find("Canvas/Panel/Button"));
        Assert.Same(button, GameObject.Find("/Canvas/Panel/Button"));
        Assert.Same(canvas, GameObject.Find("Canvas"));
        // A bare name matches at any depth, and the first of the two Buttons wins. A path has to
        // start at a root, which is why "Panel/Button" finds nothing.
        Assert.Same(button, GameObject.Find("Button"));
        Assert.Null(GameObject.Find("Panel/Button"));
        Assert.Null(GameObject.Find("Canvas/Nope"));

        // Only the panel is switched off, yet the button below it must vanish from both searches,
        // since activity depends on the parents too.
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Canvas/Panel/Button"));
        Assert.NotSame(button, GameObject.Find("Button"));
    }

    [Fact]
    public void Find_by_tag_skips_inactive_objects()
    {
        var a = new GameObject("a") { tag = "Enemy" };
        var b = new GameObject("b") { tag = "Enemy" };
        new GameObject("c").tag = "Friend";
        Assert.Same(a, GameObject.FindWithTag("Enemy"));
        Assert.Equal(new[] { a, b }, GameObject.FindGameObjectsWithTag("Enemy"));
        a.SetActive(false);
        Assert.Same(b, GameObject.FindGameObjectWithTag("Enemy"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Nobody"));
    }

    [Fact]
    public void Find_by_type_covers_loaded_scenes_and_kept_objects_but_not_templates()
    {
        var first = new GameObject("first").AddComponent<Marker>()!;
        var kept = new GameObject("kept").AddComponent<Marker>()!;
        EngineObject.DontDestroyOnLoad(kept.gameObject);
        var hidden = new GameObject("hidden").AddComponent<Marker>()!;
        hidden.gameObject.SetActive(false);
        var template = ObjectTemplate.Parse("""
            { "format": "template", "version": 1,
              "root": { "name": "T", "components": [ { "type": "Engine.Tests.Core.FindTests+Marker" } ] } }
            """)!;
        // Makes sure the prototype with its Marker exists; otherwise its absence from the results
        // below would prove nothing.
        Assert.NotNull(template.prototype);

        Assert.Same(first, EngineObject.FindObjectOfType<Marker>());
        Assert.Equal(new[] { first, kept }, EngineObject.FindObjectsOfType<Marker>());
        // The kept object comes last although it was created before the hidden one, so scene
        // objects precede kept ones. A prototype that leaked in would make the count 4.
        Assert.Equal(new[] { first, hidden, kept }, EngineObject.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Equal(3, EngineObject.FindObjectsOfType(typeof(Marker), true).Length);
        Assert.Equal(KeptSceneName(), kept.gameObject.scene.name);
        Assert.Same(kept.gameObject, GameObject.Find("kept"));
        Assert.Null(GameObject.Find("T"));
    }

    static string KeptSceneName() => SceneManager.KeptSceneName;

    [Fact]
    public void DontDestroyOnLoad_needs_a_root()
    {
        var parent = new GameObject("p");
        var child = Child(parent, "c");
        // The child is refused with a warning and stays in its own scene, since moving it alone
        // would tear it from its parent.
        EngineObject.DontDestroyOnLoad(child);
        Assert.True(LoggedWarning("only works for root objects"));
        Assert.NotEqual(SceneManager.KeptSceneName, child.scene.name);
    }
}
