using Engine.Core;

namespace EmojiText;

/// <summary>Where the rich text gets new overlay objects: an instance of the "EmojiImage" template under a parent.</summary>
public static class RichTextHooks
{
    public const string TemplateName = "EmojiImage";

    /// <summary>A new overlay object under the given parent, or null; the client wiring asks the content facade.</summary>
    public static Func<Transform, GameObject?>? CreateOverlayObject { get; set; }
}
