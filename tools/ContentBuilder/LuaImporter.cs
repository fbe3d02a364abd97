/*
 * Reads the scripts of one folder into a BundleWriter and returns the bundle bytes with a summary
 * of its entries, or null after reporting a file that could not be read or added.
 */
using Engine.Content.Sources;
using Engine.Content;

namespace ContentBuilder;

/// <summary>Makes the Lua bundle of one script folder: each script a text asset named file + ".bytes".</summary>
public static class LuaImporter
{
    public static ImportedBundle? Import(LuaFolder folder, BuildReport report)
    {
        var w = new BundleWriter(folder.BundleName);
        try
        {
            foreach (var file in folder.Files)
                w.AddText(folder.BundleName + "/" + LuaNaming.AssetName(file), File.ReadAllBytes(Path.Combine(folder.Folder, file)));
        }
        catch (Exception ex) when (ex is ArgumentException or IOException)
        {
            report.Error($"{SourceTree.ScriptsFolder}/{folder.RelPath}: {ex.Message}");
            return null;
        }
        // The empty reference list means script bundles name no dependencies.
        return new ImportedBundle(w.ToArray(), w.Added.Select(e => new EntrySummary(e.Name, e.Kind, e.IsMain)).ToList(), []);
    }
}
