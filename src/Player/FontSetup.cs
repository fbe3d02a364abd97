using Engine.Logging;
using Engine.Raylib;
using Engine.Text;

namespace Player;

/// <summary>
/// The game's default font from the installed system fonts: the Latin face first and the CJK and Thai
/// faces as fallbacks, registered (by the platform description) under the names the content asks for.
/// </summary>
public static class FontSetup
{
    /// <summary>Names that content uses for the default font.</summary>
    public static readonly string[] DefaultNames = ["Arial", "Default", "DejaVu Sans"];

    /// <summary>The default font, or null (logged) when no system font is installed.</summary>
    public static Font? LoadDefaultFont()
    {
        var faces = RaylibFontLoader.Shared.LoadDefaultChain();
        if (faces.Count == 0)
        {
            Log.Warning("fonts: no system font found (install fonts-dejavu-core); text draws as boxes");
            return null;
        }
        Log.Info("fonts: " + string.Join(", ", faces.Select(f => f.Name)));
        return new Font(DefaultNames[0], faces.ToArray());
    }
}
