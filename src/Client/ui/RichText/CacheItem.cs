using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.UI;

namespace EmojiText;

/// <summary>
/// One pooled overlay object of a rich text. Hidden items live under their pool parent (one of the
/// "EmojiTextPool/..." objects), so a widget that is destroyed never takes idle items with it.
/// </summary>
public class CacheItem
{
    public static readonly Vector3 HIDE_POSITION = Vector3.Zero;

    public bool Used;
    public GameObject? Go;
    public RectTransform? RectTrans;
    protected Transform? _poolTransform;

    /// <summary>True while the scene object is there; a destroyed one must never be handed out again.</summary>
    public bool IsAlive => Go && RectTrans;

    public virtual void Init(GameObject go, Transform? parent)
    {
        Go = go;
        RectTrans = go.transform as RectTransform;
        Place(parent);
    }

    public virtual string GetPoolPath() => "";

    public virtual void SetActive(bool active)
    {
        if (active || !IsAlive) return;
        var pool = PoolTransform();
        if (pool) RectTrans!.SetParent(pool, false);
        RectTrans!.anchoredPosition3D = HIDE_POSITION;
    }

    public virtual void InitFromPool(Transform? parent)
    {
        if (!parent)
        {
            Log.Error("CacheItem InitFromPool parent is null!");
            return;
        }
        Place(parent);
    }

    /// <summary>Sizes the overlay and puts its bottom-left corner at <paramref name="position"/> of the widget.</summary>
    public void Show(Vector2 size, Vector3 position)
    {
        if (!IsAlive) return;
        RectTrans!.sizeDelta = size;
        RectTrans.anchoredPosition3D = position;
    }

    void Place(Transform? parent)
    {
        if (!RectTrans) return;
        if (parent) RectTrans!.SetParent(parent, false);
        RectTrans!.localScale = Vector3.One;
        RectTrans.localRotation = Quaternion.Identity;
        RectTrans.pivot = Vector2.Zero;
        RectTrans.anchorMin = Vector2.Zero;
        RectTrans.anchorMax = Vector2.Zero;
    }

    Transform? PoolTransform()
    {
        if (_poolTransform) return _poolTransform;
        string path = GetPoolPath();
        if (path.Length == 0) return null;
        EmojiTextPools.EnsureParents();
        _poolTransform = GameObject.Find(path)?.transform;
        return _poolTransform;
    }
}

/// <summary>An icon: a sprite by name through the reference-holding image.</summary>
public class CacheImage : CacheItem
{
    public AppCore.ResourceLoader.MImage? Image;

    public override void Init(GameObject go, Transform? parent)
    {
        base.Init(go, parent);
        Image = go.GetComponent<AppCore.ResourceLoader.MImage>();
    }

    public override string GetPoolPath() => EmojiTextPools.ImagePath;
}

/// <summary>A button drawn with a built-in sprite.</summary>
public class CacheButton : CacheItem
{
    public Image? Image;
    public Button? Button;

    public override void Init(GameObject go, Transform? parent)
    {
        base.Init(go, parent);
        Image = go.GetComponent<Image>();
        Button = go.GetComponent<Button>();
    }

    public override string GetPoolPath() => EmojiTextPools.ButtonPath;
}

/// <summary>An invisible click area over one line of a link.</summary>
public class CacheDummyImage : CacheItem
{
    public Button? Button;

    public override void Init(GameObject go, Transform? parent)
    {
        base.Init(go, parent);
        // The area must take clicks and draw nothing: a drawn image of the template gives way to a DummyImage.
        var drawn = go.GetComponent<Graphic>();
        if (drawn && drawn is not DummyImage) EngineObject.DestroyImmediate(drawn);
        var area = go.GetComponent<DummyImage>() ?? go.AddComponent<DummyImage>();
        Button = go.GetComponent<Button>();
        if (Button) Button!.targetGraphic = area;
    }

    public override string GetPoolPath() => EmojiTextPools.DummyImagePath;
}

/// <summary>An emoji object; reused only for the same emoji number, and shown or hidden with its object.</summary>
public class CacheEmoji : CacheItem
{
    public int Key;

    public override string GetPoolPath() => EmojiTextPools.EmojiPath;

    public override void SetActive(bool active)
    {
        base.SetActive(active);
        if (IsAlive) Go!.SetActive(active);
    }

    public override void InitFromPool(Transform? parent)
    {
        base.InitFromPool(parent);
        SetActive(true);
    }
}
