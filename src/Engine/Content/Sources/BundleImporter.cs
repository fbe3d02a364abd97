/*
 * Turns a folder of source files into the bytes of one bundle, in two passes over source.Files.
 * The first pass reads bundle.json and the sheet descriptions; the second picks a handler by file
 * suffix, and the handlers add entries to a shared BundleWriter and throw when a source is bad.
 * Import catches the expected exception types per file, reports them and carries on, so one run
 * can list several faulty files. Templates and materials also add the asset paths they name to a
 * shared reference list. After an error the result is null.
 */
using System.Text;
using System.Text.Json;
using Engine.Content;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Content.Sources;

/// <summary>A bundle made in memory, with what the rest of the build needs to know of it.</summary>
public sealed record ImportedBundle(byte[] Bytes, List<EntrySummary> Entries, List<Reference> References);

/// <summary>
/// Makes one bundle from the files of its folder. What a file becomes follows from its name:
/// PNG images become sprites (or textures, or a sheet's texture with its sprites), *.template.json object
/// templates, *.material.json materials, *.font.json installed-font assets, .ttf/.otf embedded fonts,
/// .wav/.ogg/.mp3 audio clips, *.skel.json/*.skel.bytes skeleton data, *.data.json data assets, and every
/// other file a text asset. "bundle.json" and *.sheet.json describe the images and are not assets.
/// </summary>
public static class BundleImporter
{
    public static ImportedBundle? Import(BundleSource source, IImportReport report, Action<BundleWriter>? extra = null)
    {
        var writer = new BundleWriter(source.Name);
        var references = new List<Reference>();
        // Captured by Fail, which keeps the error report and the null result together; a new error
        // path has to go through it or set this flag itself.
        var failed = false;
        void Fail(string file, string message)
        {
            report.Error($"{source.RelFolder}/{file}: {message}");
            failed = true;
        }

        var settings = BundleSettings.None;
        var sheets = new Dictionary<string, (string File, SpriteSheet Sheet)>(StringComparer.OrdinalIgnoreCase);
        // This pass must finish before an image is added: in ordinal order "icons.png" comes
        // before "icons.sheet.json", so a single pass would import the image without its sheet.
        foreach (var file in source.Files)
        {
            try
            {
                if (file == BundleSettings.FileName) settings = BundleSettings.Parse(Read(source, file), $"{source.RelFolder}/{file}");
                else if (Is(file, ".sheet.json"))
                {
                    var sheet = SpriteSheet.Parse(Read(source, file), $"{source.RelFolder}/{file}");
                    // An image takes one sheet at most. TryAdd leaves the first description in
                    // place, and the message names its file.
                    if (!source.Files.Contains(sheet.Image)) Fail(file, $"names the image '{sheet.Image}', which is not in the folder");
                    else if (!sheets.TryAdd(sheet.Image, (file, sheet))) Fail(file, $"'{sheet.Image}' is described by {sheets[sheet.Image].File} already");
                }
            }
            catch (Exception ex) when (ex is FormatException or JsonException or InvalidOperationException) { Fail(file, ex.Message); }
        }
        // Settings for an absent image change nothing in the bundle, so they only warn, whereas a
        // sheet without its image is an error.
        foreach (var named in settings.NamedImages)
            if (!source.Files.Contains(named, StringComparer.OrdinalIgnoreCase))
                report.Warning($"{source.RelFolder}/{BundleSettings.FileName}: settings for '{named}', which is not in the folder");

        foreach (var file in source.Files)
        {
            if (file == BundleSettings.FileName || Is(file, ".sheet.json")) continue;
            // The entry name keeps the extension: "coin.png" in the bundle "ui/common" becomes
            // "ui/common/coin.png".
            var name = source.Name + "/" + file;
            try
            {
                var bytes = Read(source, file);
                // Without a sheet the lookup gives a default tuple whose Sheet is null, which
                // AddImage takes as a plain image.
                if (Is(file, ".png")) AddImage(writer, name, bytes, settings.For(file), sheets.GetValueOrDefault(file).Sheet);
                else if (Is(file, ".template.json")) AddTemplate(writer, name, bytes, file, references);
                else if (Is(file, ".material.json")) AddMaterial(writer, name, bytes, file, references);
                else if (Is(file, ".font.json")) AddInstalledFont(writer, name, bytes);
                else if (Is(file, ".ttf") || Is(file, ".otf") || Is(file, ".ttc")) writer.AddFont(name, AssetNames.Stem(file), bytes);
                else if (Is(file, ".wav") || Is(file, ".ogg") || Is(file, ".mp3")) AddAudio(writer, name, bytes, file);
                else if (Is(file, ".skel.json") || Is(file, ".skel.bytes"))
                {
                    // A JSON skeleton the runtime would refuse fails the build with the runtime's reason.
                    if (Is(file, ".skel.json") && !Engine.Skeleton.SkeletonJson.TryRead(bytes, AssetNames.Stem(file), static _ => null, out _, out var skeletonError))
                        throw new FormatException(skeletonError);
                    // The atlas goes in as a name, not as bytes; the atlas file itself passes
                    // through this loop as a text asset.
                    writer.AddSkeleton(name, bytes, Is(file, ".skel.bytes"), AtlasFor(source, file));
                }
                else if (Is(file, ".data.json")) AddData(writer, name, bytes);
                else writer.AddText(name, bytes);
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException or JsonException or IOException or InvalidOperationException)
            {
                Fail(file, ex.Message);
            }
        }
        // The caller's entries come last but before the summaries are made, so they are listed
        // there too. This runs even when a file has failed, so a refusal here is reported in the
        // same run.
        try { extra?.Invoke(writer); }
        catch (ArgumentException ex) { report.Error($"{source.RelFolder}: {ex.Message}"); failed = true; }
        if (failed) return null;

        var entries = writer.Added.Select(e => new EntrySummary(e.Name, e.Kind, e.IsMain)).ToList();
        return new ImportedBundle(writer.ToArray(), entries, references);
    }

    static bool Is(string file, string suffix) => file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase);

    static byte[] Read(BundleSource source, string file) => File.ReadAllBytes(Path.Combine(source.Folder, file));

    /// <summary>
    /// With a sheet, the texture takes the file's entry name and each sprite is a part below it;
    /// pivot, border and scale then come from the sheet, and only filter and wrap from the
    /// settings. Without one, the settings choose between a bare texture and a sprite covering the
    /// full image.
    /// </summary>
    static void AddImage(BundleWriter w, string name, byte[] png, ImageSettings s, SpriteSheet? sheet)
    {
        // Decoding proves the file readable and gives its size; the writer still receives the PNG
        // bytes as read.
        if (!Png.TryDecode(png, RowOrder.TopDown, out var image, out var error)) throw new FormatException($"not a readable PNG: {error}");
        if (sheet is not null)
        {
            w.AddTexture(name, png, s.Filter, s.Wrap);
            foreach (var sprite in sheet.Sprites)
            {
                // The flip comes before the bounds check, so a sprite that runs past the bottom
                // edge shows up as a negative y: [0, 56, 16, 16] in a 64 pixel high image gives 64
                // - 56 - 16 = -8 and is refused. The message quotes the top-down numbers, as they
                // stand in the sheet file.
                var rect = SpriteSheet.BottomUp(sprite.TopDownRect, image.Height);
                if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.xMax > image.Width || rect.yMax > image.Height)
                    throw new FormatException($"sprite '{sprite.Name}' [{sprite.TopDownRect.x}, {sprite.TopDownRect.y}, {sprite.TopDownRect.width}, {sprite.TopDownRect.height}] leaves the {image.Width}x{image.Height} image");
                w.AddSprite(name + "/" + sprite.Name, name, rect, sprite.Pivot, sprite.Border, sheet.PixelsPerUnit, parent: name);
            }
        }
        else if (s.AsTexture) w.AddTexture(name, png, s.Filter, s.Wrap);
        else
        {
            var b = s.Border;
            // Opposite borders may meet but not overlap: left 8 and right 8 fit a 16 pixel wide
            // image, left 9 and right 8 do not.
            if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > image.Width || b.Y + b.W > image.Height)
                throw new FormatException($"border {b} does not fit the {image.Width}x{image.Height} image");
            // Here the sprite owns the file's name and the texture is the part below it, the
            // reverse of a sheet, so the image file's path leads to the sprite.
            w.AddSprite(name, name + "/texture", new Rect(0, 0, image.Width, image.Height), s.Pivot, s.Border, s.PixelsPerUnit);
            w.AddTexture(name + "/texture", png, s.Filter, s.Wrap, parent: name);
        }
    }

    static void AddTemplate(BundleWriter w, string name, byte[] bytes, string file, List<Reference> references)
    {
        var json = Encoding.UTF8.GetString(bytes);
        // Parsing only validates here; the JSON text is what goes to the writer, and the
        // references are gathered from that same text.
        if (!ObjectTemplate.TryParse(json, file, out _, out var error)) throw new FormatException(error ?? "not a template");
        w.AddTemplate(name, json);
        references.AddRange(AssetReferences.InObjectFile(json).Select(p => new Reference(name, p)));
    }

    static void AddMaterial(BundleWriter w, string name, byte[] bytes, string file, List<Reference> references)
    {
        if (!MaterialDescription.TryParse(Encoding.UTF8.GetString(bytes), file, out var material, out var error)) throw new FormatException(error);
        // Unlike a template, a material goes to the writer in parsed form, and its references come
        // from the parsed description.
        w.AddMaterial(name, material!);
        references.AddRange(material!.TextureReferences.Select(p => new Reference(name, p)));
    }

    // {"face": "DejaVu Sans", "fallbacks": [...], "sizes": [...], "defaultSize": 16}
    static void AddInstalledFont(BundleWriter w, string name, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a font description must hold a JSON object");
        // Unknown members are refused so that a misspelt one such as "size" fails the import
        // instead of being ignored.
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("face" or "fallbacks" or "sizes" or "defaultSize")) throw new FormatException($"unknown font member \"{p.Name}\"");
        var face = root.TryGetProperty("face", out var f) && f.ValueKind == JsonValueKind.String && f.GetString()!.Length > 0
            ? f.GetString()! : throw new FormatException("a font description needs \"face\": an installed face's family or file name");
        // A "fallbacks" or "sizes" that is not an array makes EnumerateArray throw
        // InvalidOperationException, which Import reports against the file.
        var fallbacks = root.TryGetProperty("fallbacks", out var fb) ? fb.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
        var sizes = root.TryGetProperty("sizes", out var sz) ? sz.EnumerateArray().Select(x => x.GetInt32()).ToArray() : [];
        if (sizes.Any(s => s is < 1 or > Engine.Text.Font.MaxFontSize)) throw new FormatException($"font sizes must be 1..{Engine.Text.Font.MaxFontSize}");
        // An explicit defaultSize wins, then the first listed size, then 16: sizes [24, 12] give
        // 24.
        var defaultSize = root.TryGetProperty("defaultSize", out var ds) ? ds.GetInt32() : sizes.FirstOrDefault(16);
        w.AddFont(name, face, null, fallbacks, sizes, defaultSize);
    }

    static void AddAudio(BundleWriter w, string name, byte[] bytes, string file)
    {
        var format = Path.GetExtension(file).TrimStart('.').ToLowerInvariant();
        // The length test comes first because the slices reach up to byte 12. Only the container's
        // marks are checked, and only for WAV; no samples are decoded here.
        if (format == "wav" && (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8)))
            throw new FormatException("not a WAV file");
        w.AddAudio(name, bytes, format);
    }

    // {"class": "MyTextFontConfig", "data": {...}}
    static void AddData(BundleWriter w, string name, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
            throw new FormatException("a data asset needs {\"class\": name, \"data\": {fields}}");
        // A missing or non-string class is passed on as an empty name, while missing data is an
        // error. GetRawText takes the object as written, comments and trailing commas included.
        var cls = root.TryGetProperty("class", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "";
        w.AddData(name, cls, data.GetRawText());
    }

    static string? AtlasFor(BundleSource source, string file)
    {
        var stem = AssetNames.Stem(file);
        // With Files in ordinal order, "hero.atlas" is found before "hero.atlas.txt" when both
        // exist. Having no atlas is not an error here; the skeleton is then added with null.
        return source.Files.FirstOrDefault(f => f.Equals(stem + ".atlas.txt", StringComparison.OrdinalIgnoreCase) || f.Equals(stem + ".atlas", StringComparison.OrdinalIgnoreCase)) is { } atlas
            ? AssetNames.Stem(atlas) : null;
    }
}
