/*
 * Checks two holders of UI data: the style library, whose name maps and name lists treat
 * duplicates differently, and the reference marker, whose list sheds dead entries when it is read.
 */
using Client.Tests.App;
using Engine.Core;

namespace Client.Tests.Ui.Style;

public sealed class StyleLibraryTests : AppWorldTest
{
    [Fact]
    public void The_library_maps_keep_the_last_style_of_a_name_and_the_name_lists_keep_every_one()
    {
        var lib = new ResLibraryAsset();
        lib.fonts.AddRange(new[] { new GameFontStyle { name = "title", fontSize = 30 }, new GameFontStyle { name = "body" }, new GameFontStyle { name = "title", fontSize = 40 } });
        lib.buttons.Add(new GameButtonStyle { name = "blue" });
        // A null entry must be skipped by the names and by the map, so only "blue" counts.
        lib.buttons.Add(null!);
        Assert.Equal(40, lib.getFontMap()["title"].fontSize);
        Assert.Equal(2, lib.getFontMap().Count);
        Assert.Equal(new[] { "title", "body", "title" }, lib.getFontNames());
        Assert.Equal(new[] { "blue" }, lib.getButtonNames());
        Assert.Single(lib.getButtonMap());
    }

    [Fact]
    public void References_whose_object_is_gone_are_dropped_when_read()
    {
        var holder = new GameObject("Panel");
        var marker = holder.AddComponent<UIReference>()!;
        Assert.Empty(marker.ReferenceInfo);
        var keep = new GameObject("Keep");
        var gone = new GameObject("Gone");
        marker.ReferenceInfo.Add(new ReferenceInfo(null, gone));
        marker.ReferenceInfo.Add(new ReferenceInfo(null, keep));
        marker.ReferenceInfo.Add(new ReferenceInfo(null, null));
        // Destroyed after it was added, so the marker cannot have refused it on entry. With the
        // null entry also dropped, one of the three remains.
        EngineObject.DestroyImmediate(gone);
        Assert.Equal(new[] { "Keep" }, marker.ReferenceInfo.Select(r => r.Reference!.name));
        marker.ModelType = ModelType.Progress;
        Assert.Equal(3, (int)marker.ModelType);
    }
}
