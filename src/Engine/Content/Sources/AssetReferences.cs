/*
 * InObjectFile parses the JSON text and Walk searches it depth first, collecting the string value
 * of each member named "asset" into one shared list. Paths come out in document order and repeats
 * are kept.
 */
using System.Text.Json;

namespace Engine.Content.Sources;

/// <summary>The asset paths a template or scene file names in its <c>{"asset": path}</c> field values.</summary>
public static class AssetReferences
{
    public static List<string> InObjectFile(string json)
    {
        var found = new List<string>();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
        Walk(doc.RootElement, found);
        return found;
    }

    static void Walk(JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // An "asset" member that holds something other than a string is searched like
                    // any other value, so paths nested below it are still found.
                    if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String) found.Add(p.Value.GetString()!);
                    else Walk(p.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Walk(item, found);
                break;
        }
    }
}
