using Engine.Logging;
using Engine.Raylib;
using Engine.Text;

namespace Player;

/// <summary>
/// Registers the installed system fonts as the game's default font, with the Latin face first and the
/// CJK and Thai faces as fallbacks, under the names the content asks for.
/// </summary>
public static class FontSetup
{
    /// <summary>Names that content uses for the default font.</summary>
    public static readonly string[] DefaultNames = ["Arial", "Default", "DejaVu Sans"];

    public static void Install()
    {
        // Font assets in the content name their faces; they open through the same loader.
        Engine.Content.FontAsset.faceLoader = RaylibFontLoader.Shared;
        var faces = RaylibFontLoader.Shared.LoadDefaultChain();
        if (faces.Count == 0)
        {
            Log.Warning("fonts: no system font found (install fonts-dejavu-core); text draws as boxes");
            return;
        }
        var font = new Font(DefaultNames[0], faces.ToArray());
        foreach (var name in DefaultNames) FontLibrary.Register(name, font);
        FontLibrary.defaultFont = font;
        Log.Info("fonts: " + string.Join(", ", faces.Select(f => f.Name)));
    }
}
