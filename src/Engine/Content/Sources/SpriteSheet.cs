/*
 * Parses a sheet description into a list of named rectangles for one image. Explicit sprites are
 * read first and grid cells are appended after them, so a sheet may use either form or both; the
 * names are then checked over the whole list. Rectangles stay top-down here and are not compared
 * with the image, whose size is unknown at this point. The importer converts them with BottomUp
 * and checks them against the decoded image.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Content;
using Engine.Mathematics;

namespace Engine.Content.Sources;

/// <summary>One sprite of a sheet, its rectangle in image pixels from the top-left corner.</summary>
public sealed record SheetSprite(string Name, Rect TopDownRect, Vector2 Pivot, Vector4 Border);

/// <summary>
/// A sprite sheet description, NAME.sheet.json next to its image:
/// <c>{"image":"icons.png","pixelsPerUnit":100,"sprites":[{"name":"coin","rect":[0,0,16,16],"pivot":[0.5,0.5],"border":[0,0,0,0]}]}</c>
/// or a grid <c>{"image":"icons.png","grid":{"cell":[16,16],"names":["coin","gem"]}}</c> whose cells run left to
/// right, then top to bottom. Rectangles are [x, y, width, height] in pixels from the image's top-left corner,
/// as image editors show them.
/// </summary>
public sealed class SpriteSheet
{
    /// <summary>
    /// The importer looks this up among the bundle folder's file names, so it has to be a bare file
    /// name with its extension.
    /// </summary>
    public string Image { get; private init; } = "";
    public float PixelsPerUnit { get; private init; } = 100f;
    public List<SheetSprite> Sprites { get; } = new();

    public static SpriteSheet Parse(byte[] json, string where)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: must hold a JSON object");
        var image = root.TryGetProperty("image", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString()! : throw new FormatException($"{where}: needs \"image\"");
        // A missing or non-numeric pixelsPerUnit falls back to 100; only a number that is not
        // above 0 is refused.
        var ppu = root.TryGetProperty("pixelsPerUnit", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : 100f;
        if (!(ppu > 0)) throw new FormatException($"{where}: pixelsPerUnit must be positive");
        var sheet = new SpriteSheet { Image = image, PixelsPerUnit = ppu };
        if (root.TryGetProperty("sprites", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: \"sprites\" must be an array");
            var n = 0;
            foreach (var s in list.EnumerateArray())
            {
                // The position counts from 0 and goes into the messages, since a faulty sprite may
                // have no name to report.
                var at = $"{where} sprites[{n++}]";
                var name = s.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : throw new FormatException($"{at}: needs \"name\"");
                var r = s.TryGetProperty("rect", out var re) ? BundleSettings.Numbers(re, 4, at + ".rect") : throw new FormatException($"{at}: needs \"rect\"");
                // Name and rect are required, but a missing pivot means the centre and a missing
                // border means none.
                var pivot = s.TryGetProperty("pivot", out var pv) ? BundleSettings.Vec2(BundleSettings.Numbers(pv, 2, at + ".pivot")) : new Vector2(0.5f, 0.5f);
                var border = s.TryGetProperty("border", out var bo) ? BundleSettings.Vec4(BundleSettings.Numbers(bo, 4, at + ".border")) : Vector4.Zero;
                sheet.Sprites.Add(new SheetSprite(name, new Rect(r[0], r[1], r[2], r[3]), pivot, border));
            }
        }
        if (root.TryGetProperty("grid", out var grid))
        {
            var cell = grid.TryGetProperty("cell", out var c) ? BundleSettings.Numbers(c, 2, where + " grid.cell") : throw new FormatException($"{where}: grid needs \"cell\"");
            if (!(cell[0] >= 1 && cell[1] >= 1)) throw new FormatException($"{where}: grid cells must be at least 1 pixel");
            var names = grid.TryGetProperty("names", out var ns) && ns.ValueKind == JsonValueKind.Array
                ? ns.EnumerateArray().Select(x => x.GetString() ?? "").ToList() : throw new FormatException($"{where}: grid needs \"names\"");
            // Without a positive column count the cells form a single row. An empty name list can
            // make this 0, but the loop below then does not run, so nothing divides by it.
            var columns = grid.TryGetProperty("columns", out var col) && col.TryGetInt32(out var cn) && cn > 0 ? cn : names.Count;
            // The remainder picks the column and integer division the row: with 4 columns of 16x16
            // cells, k = 5 gives column 1, row 1, and so [16, 16, 16, 16]. The names decide how
            // many cells are read, so trailing cells can be left out.
            for (var k = 0; k < names.Count; k++)
                sheet.Sprites.Add(new SheetSprite(names[k], new Rect(k % columns * cell[0], k / columns * cell[1], cell[0], cell[1]), new Vector2(0.5f, 0.5f), Vector4.Zero));
        }
        if (sheet.Sprites.Count == 0) throw new FormatException($"{where}: describes no sprites");
        // Each name becomes the last segment of an entry name, below the image's own, so a slash
        // would add a level. Names that differ only in case count as duplicates.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in sheet.Sprites)
        {
            if (s.Name.Contains('/') || !AssetNames.IsSafeName(s.Name, out _)) throw new FormatException($"{where}: '{s.Name}' is not usable as a sprite name");
            if (!seen.Add(s.Name)) throw new FormatException($"{where}: sprite '{s.Name}' is named twice");
        }
        return sheet;
    }

    /// <summary>The sprite's rectangle as sprites keep it: y up from the image's bottom row.</summary>
    public static Rect BottomUp(Rect topDown, int imageHeight) =>
        new(topDown.x, imageHeight - topDown.y - topDown.height, topDown.width, topDown.height);
}
