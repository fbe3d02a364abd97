/*
 * Moves overlay items between static pools, shared by every widget, and per-widget lists of what
 * is on show. When Update finds the widget dirty, PlaceOverlays gives back everything the widget
 * shows, then walks the parsed tags in order and places an item for each through Take, which
 * reuses an idle item or builds one through the template hook. An item sits either in a pool, with
 * Used false, or in one widget's shown list. Emptying the pools leaves shown items alone; they
 * enter the pools again at their widget's next placing.
 */
using System.Globalization;
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace EmojiText;

public partial class EmojiText
{
    static readonly List<CacheImage> _imagePoolList = new();
    static readonly List<CacheButton> _buttonPoolList = new();
    static readonly List<CacheDummyImage> _dummyImagePoolList = new();
    /// <summary>
    /// Keyed by emoji number, unlike the other pools: CreateEmoji sets no sprite on a reused item,
    /// so an item may only serve the number it had before.
    /// </summary>
    static readonly Dictionary<int, List<CacheEmoji>> _emojiDict = new();

    /// <summary>Idle items in the shared pools (icons, buttons, link areas, emoji), for inspection.</summary>
    public static (int images, int buttons, int areas, int emoji) pooledCounts =>
        (_imagePoolList.Count, _buttonPoolList.Count, _dummyImagePoolList.Count, _emojiDict.Values.Sum(l => l.Count));

    /// <summary>
    /// Empties the shared pools (the restart). Idle items are destroyed with them: nothing else reaches them, and
    /// they sit under pool parents that outlive scenes. Items a widget shows go with the widget.
    /// </summary>
    public static void release()
    {
        foreach (var item in _imagePoolList) DestroyIdle(item);
        foreach (var item in _buttonPoolList) DestroyIdle(item);
        foreach (var item in _dummyImagePoolList) DestroyIdle(item);
        foreach (var list in _emojiDict.Values)
        {
            foreach (var item in list) DestroyIdle(item);
            // Must follow the destroy loop, because releasing clears the list. The list may then
            // be handed to another user, so the dictionary has to forget it below.
            EmojiTextListPool<CacheEmoji>.Release(list);
        }
        _imagePoolList.Clear();
        _buttonPoolList.Clear();
        _dummyImagePoolList.Clear();
        _emojiDict.Clear();
    }

    static void DestroyIdle(CacheItem item)
    {
        // Items whose scene object is already gone are skipped.
        if (!item.Used && item.IsAlive) Destroy(item.Go);
    }

    /// <summary>The shown list of this widget's emoji items, for inspection.</summary>
    public int shownCount => (_showImageList?.Count ?? 0) + (_showButtonList?.Count ?? 0) + (_showDummyImageList?.Count ?? 0) + (_showEmojiList?.Count ?? 0);

    /// <summary>The items this widget shows now: icons, buttons, link areas and emoji.</summary>
    public IReadOnlyList<CacheItem> shownItems
    {
        get
        {
            // A fresh list on each read, so a caller can keep or change it without touching the
            // widget's own lists.
            var all = new List<CacheItem>();
            if (_showImageList is not null) all.AddRange(_showImageList);
            if (_showButtonList is not null) all.AddRange(_showButtonList);
            if (_showDummyImageList is not null) all.AddRange(_showDummyImageList);
            if (_showEmojiList is not null) all.AddRange(_showEmojiList);
            return all;
        }
    }

    void PlaceOverlays()
    {
        // Returning first lets the tags below reuse this widget's own items. With three icons
        // shown and one in the new text, three go back, one is taken again and two are hidden at
        // the end.
        ReturnShown();
        foreach (var tag in _tagOrder)
        {
            if (!tag.Valid) continue;
            switch (tag.Type)
            {
                case TagType.icon: PlaceIcon(tag); break;
                case TagType.emoji: CreateEmoji(tag); break;
                case TagType.button: PlaceButton(tag); break;
                case TagType.hyperlink: PlaceLink(tag); break;
            }
        }
        // Hiding waits until all tags are placed, so items taken again are not switched off in
        // between.
        HideIdle(_imagePoolList);
        HideIdle(_buttonPoolList);
        HideIdle(_dummyImagePoolList);
        foreach (var list in _emojiDict.Values)
            foreach (var item in list)
                if (!item.Used) item.SetActive(false);
    }

    void ReturnShown()
    {
        Return(_showImageList, _imagePoolList);
        Return(_showButtonList, _buttonPoolList);
        Return(_showDummyImageList, _dummyImagePoolList);
        if (_showEmojiList is null) return;
        foreach (var item in _showEmojiList)
        {
            item.Used = false;
            // The first item returned for a number creates that number's list.
            if (!_emojiDict.TryGetValue(item.Key, out var list)) _emojiDict[item.Key] = list = EmojiTextListPool<CacheEmoji>.Get();
            list.Add(item);
        }
        _showEmojiList.Clear();
    }

    static void Return<T>(List<T>? shown, List<T> pool) where T : CacheItem
    {
        if (shown is null) return;
        foreach (var item in shown)
        {
            item.Used = false;
            pool.Add(item);
        }
        // The emptied list stays with the widget for the next placing; OnDestroy hands it back.
        shown.Clear();
    }

    static void HideIdle<T>(List<T> pool) where T : CacheItem
    {
        foreach (var item in pool)
            if (!item.Used) item.SetActive(false);
    }

    void PlaceIcon(TagData tag)
    {
        var item = Take(_imagePoolList);
        if (item is null) return;
        (_showImageList ??= EmojiTextListPool<CacheImage>.Get()).Add(item);
        if (item.Image) item.Image!.SetSpriteSync("emoji" + tag.Id.ToString(CultureInfo.InvariantCulture));
        item.Show(new Vector2(tag.Width, tag.Height), tag.StartPosition);
    }

    /// <summary>Places one emoji overlay, reusing an idle item of the same emoji number.</summary>
    public void CreateEmoji(TagData? tag)
    {
        if (tag is null) return;
        // With no list for this number yet, Take gets null and goes straight to building a new
        // item.
        _emojiDict.TryGetValue(tag.Id, out var list);
        var item = Take(list);
        if (item is null) return;
        // ReturnShown files the item under this key, so it must match the emoji placed.
        item.Key = tag.Id;
        (_showEmojiList ??= EmojiTextListPool<CacheEmoji>.Get()).Add(item);
        item.Show(new Vector2(tag.Width, tag.Height), tag.StartPosition);
    }

    void PlaceButton(TagData tag)
    {
        var item = Take(_buttonPoolList);
        if (item is null) return;
        (_showButtonList ??= EmojiTextListPool<CacheButton>.Get()).Add(item);
        if (item.Button)
        {
            int id = tag.Id;
            // A reused button still carries the listener of its previous tag; without this, one
            // click would report both ids.
            item.Button!.onClick.RemoveAllListeners();
            item.Button.onClick.AddListener(() => Log.Error("OnClick:" + id));
        }
        if (item.Image)
            item.Image!.sprite = ResourceStore.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, "emoji/button/{0}", tag.Id));
        item.Show(new Vector2(tag.Width, tag.Height), tag.StartPosition);
    }

    void PlaceLink(TagData tag)
    {
        if (tag._boundList is null) return;
        string populate = tag.PopulateText;
        // One click area per box, so a link wrapped over two lines takes two items.
        foreach (var box in tag._boundList)
        {
            var item = Take(_dummyImagePoolList);
            if (item is null) return;
            (_showDummyImageList ??= EmojiTextListPool<CacheDummyImage>.Get()).Add(item);
            if (item.Button)
            {
                item.Button!.onClick.RemoveAllListeners();
                item.Button.onClick.AddListener(() => Log.Error("OnHyperlinkClick:" + populate));
            }
            // Turns corners into size and position: a box of (10, 5, 70, 25) gives a 60 by 20 area
            // at (10, 5).
            item.Show(new Vector2(box.Z - box.X, box.W - box.Y), new Vector3(box.X, box.Y, 0f));
        }
    }

    /// <summary>
    /// An idle item from the end of <paramref name="pool"/>, or a new one from the "EmojiImage" template. Items
    /// whose scene object was destroyed are dropped from the pool on the way.
    /// </summary>
    T? Take<T>(List<T>? pool) where T : CacheItem, new()
    {
        if (pool is not null)
        {
            // Walking backwards keeps the index right when dead items are removed, and picks the
            // most recently returned item first.
            for (int i = pool.Count - 1; i >= 0; i--)
            {
                var idle = pool[i];
                if (!idle.IsAlive)
                {
                    pool.RemoveAt(i);
                    continue;
                }
                if (idle.Used) continue;
                idle.Used = true;
                idle.InitFromPool(transform);
                pool.RemoveAt(i);
                return idle;
            }
        }
        // An unset hook and a hook that returns null end the same way: an error is logged and the
        // caller skips the overlay.
        GameObject? go = RichTextHooks.CreateOverlayObject?.Invoke(transform);
        if (!go)
        {
            Log.Error("EmojiText " + name + ": no \"" + RichTextHooks.TemplateName + "\" object for an overlay; the picture is left out");
            return null;
        }
        var item = new T();
        item.Init(go!, transform);
        item.Used = true;
        item.SetActive(true);
        return item;
    }
}
