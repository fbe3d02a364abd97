using Engine.Logging;
using Engine.UI;

namespace ScriptApi;

/// <summary>Canvas settings the scripts change for their shaders.</summary>
public static class CanvasController
{
    /// <summary>Gives the canvas's shaders the first extra texture-coordinate channel, keeping the channels it has.</summary>
    public static void changeChannels(Canvas? canvas)
    {
        if (canvas == null)
        {
            Log.Warning("CanvasController.changeChannels: no canvas");
            return;
        }
        canvas.additionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
    }
}
