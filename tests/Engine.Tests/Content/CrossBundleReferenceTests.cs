/*
 * Checks that assets in one bundle can refer to assets in another by content path. Three bundles
 * take part: icons, a material that uses an icon texture, and a panel template whose component
 * fields name both. References are filled from whatever bundles are loaded, so the tests load the
 * icons and looks first, or leave them out to see the fields stay empty.
 */
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Content;

/// <summary>A component whose fields templates fill with assets from bundles.</summary>
public class IconHolder : Behaviour
{
    public Sprite? icon;
    public Texture2D? backdrop;
    public Material? look;
}

public class CrossBundleReferenceTests : ContentTest
{
    /// <summary>
    /// The three references differ on purpose: one has no extension but names its type, one has an
    /// extension and no type, and one has neither.
    /// </summary>
    const string Panel = """
        {"format":"template","version":1,"root":{"name":"Panel","components":[
          {"type":"IconHolder","fields":{
            "icon":{"asset":"ui/icons/star","type":"Sprite"},
            "backdrop":{"asset":"ui/icons/star.png"},
            "look":{"asset":"ui/looks/shiny"}}}]}}
        """;

    static byte[] LooksBundle()
    {
        var w = new BundleWriter("ui/looks");
        // The material's main texture lies in the icons bundle, so that bundle has to be loaded by
        // the time the material is.
        Assert.True(MaterialDescription.TryParse("""{"shader":"UI/Shiny","mainTexture":"ui/icons/star.png"}""", "shiny", out var m, out _));
        w.AddMaterial("ui/looks/shiny.material.json", m!);
        return w.ToArray();
    }

    static byte[] PanelsBundle()
    {
        var w = new BundleWriter("ui/panels");
        w.AddTemplate("ui/panels/panel.template.json", Panel);
        return w.ToArray();
    }

    [Fact]
    public void A_template_takes_its_assets_from_the_loaded_bundles_by_content_path()
    {
        var icons = AssetBundle.LoadFromMemory(ContentFixture.IconsBundle())!;
        AssetBundle.LoadFromMemory(LooksBundle());
        var panels = AssetBundle.LoadFromMemory(PanelsBundle())!;

        var go = panels.LoadAsset<ObjectTemplate>("panel")!.Instantiate()!;
        var holder = go.GetComponent<IconHolder>()!;

        var star = icons.LoadAsset<Sprite>("star")!;
        Assert.Same(star, holder.icon);
        // The path "ui/icons/star.png" belongs to the sprite entry; because the field is a
        // Texture2D, the reference yields that sprite's texture instead.
        Assert.Same(star.texture, holder.backdrop);
        Assert.Equal("UI/Shiny", holder.look!.shaderName);
        Assert.Same(star.texture, holder.look.mainTexture);
    }

    [Fact]
    public void A_reference_into_a_bundle_that_is_not_loaded_stays_empty_with_a_warning()
    {
        var panels = AssetBundle.LoadFromMemory(PanelsBundle())!;
        var go = panels.LoadAsset<ObjectTemplate>("panel")!.Instantiate()!;
        // Instantiate still returns the object and its component; only the field that could not be
        // filled is null.
        Assert.Null(go.GetComponent<IconHolder>()!.icon);
        Assert.True(LoggedWarning("ui/icons/star"));
    }

    [Fact]
    public void A_host_resolver_is_left_in_place()
    {
        // The resolver is set before any bundle is loaded, so the check below shows that loading
        // one does not replace it.
        var mine = new NullResolver();
        ObjectFormat.AssetResolver = mine;
        AssetBundle.LoadFromMemory(ContentFixture.IconsBundle());
        Assert.Same(mine, ObjectFormat.AssetResolver);
    }

    sealed class NullResolver : IAssetResolver
    {
        /// <summary>
        /// Resolves nothing; the test compares only the identity of the resolver.
        /// </summary>
        public object? ResolveAsset(string path, string? typeName, Type fieldType) => null;
    }
}
