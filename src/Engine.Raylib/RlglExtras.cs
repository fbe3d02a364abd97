using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// rlgl entry points whose managed declaration does not carry their arguments. The library is the one
/// Raylib-cs loads, so these resolve against the same GL context.
/// </summary>
static partial class RlglExtras
{
    /// <summary>Copies the bound read framebuffer into the bound draw framebuffer (nearest sampling).</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    internal static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
