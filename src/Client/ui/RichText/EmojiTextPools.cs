using Engine.Core;
using Engine.UI;

namespace EmojiText;

/// <summary>
/// The four scene objects hidden overlay items wait under. They are made once, outlive scene changes, and are
/// made again if something destroyed them.
/// </summary>
public static class EmojiTextPools
{
    public const string RootName = "EmojiTextPool";
    public const string ImagePath = RootName + "/Image";
    public const string ButtonPath = RootName + "/Button";
    public const string DummyImagePath = RootName + "/DummyImage";
    public const string EmojiPath = RootName + "/Emoji";

    static GameObject? s_root;

    public static void EnsureParents()
    {
        if (s_root) return;
        s_root = GameObject.Find(RootName) ?? new GameObject(RootName, typeof(RectTransform));
        EngineObject.DontDestroyOnLoad(s_root);
        foreach (string child in new[] { "Image", "Button", "DummyImage", "Emoji" })
        {
            if (s_root!.transform.Find(child)) continue;
            var go = new GameObject(child, typeof(RectTransform));
            go.transform.SetParent(s_root.transform, false);
        }
    }
}
