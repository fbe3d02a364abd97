using System.Collections;
using System.Numerics;
using AppCore.ResourceLoader;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.UI;
using LuaHost;
using LuaHost.References;

/// <summary>
/// The recycling list of the Lua screens. A screen template holds a scroll view (<see cref="scrollRect"/>), its
/// content (<see cref="scrollList"/>) and one card template (<see cref="prefab"/>); the list keeps only as many
/// cards as the viewport shows plus a line or two, and as the player scrolls it moves the card that leaves the
/// window to the data index that enters it, one index at a time. Data indices run from 1. The script fills each
/// card through one callback (index, card object). Cards are hidden and shown through their canvas group and
/// never deactivated or destroyed, so reuse costs no activation and no layout rebuild. The layouts
/// (<see cref="ScrollPoolVertical"/>, <see cref="ScrollPoolHorizontal"/>, <see cref="ScrollPoolGrid"/>) supply
/// the six layout operations; the base versions do nothing.
/// </summary>
public partial class ScrollPool : Behaviour
{
    /// <summary>Margins of the content, in UI units.</summary>
    public struct Padding
    {
        public int left;
        public int right;
        public int top;
        public int bottom;
    }

    /// <summary>The scroll view; its rectangle is the viewport.</summary>
    public GameObject? scrollRect;

    /// <summary>The scrolled content; cards become its children.</summary>
    public GameObject? scrollList;

    /// <summary>The card template, placed in the screen template.</summary>
    public GameObject? prefab;

    /// <summary>When false, the template itself becomes the first idle card.</summary>
    public bool keepPrefab = true;

    /// <summary>The layout step uses the template's size times its local scale.</summary>
    public bool useScale;

    public Padding padding;

    /// <summary>Added to the content offset when the list jumps to an index.</summary>
    public float locationOffset;

    /// <summary>The size each card gets; measured from the template at the base initialisation.</summary>
    public Vector2 cardSize;

    // Idle cards, taken from the front and returned at the back: reuse follows release order.
    [DoNotClone] readonly Queue<CanvasGroup> m_idle = new();
    [DoNotClone] readonly Dictionary<int, CanvasGroup> m_curCards = new();
    [DoNotClone] readonly List<int> m_scratchIndices = new();
    [DoNotClone] Coroutine? m_initBase;
    [DoNotClone] Action<Vector2>? m_scrollHandler;
    [DoNotClone] bool m_warnedMissingCallback;

    // A copy of the list starts afresh: it measures, binds and calls back on its own.
    [DoNotClone] internal int curStartIndex = 1;
    [DoNotClone] internal Vector2 realSize = Vector2.One;
    [DoNotClone] internal int userTargetIndex;
    [DoNotClone] internal int dataNum;
    [DoNotClone] internal int poolSize;
    [DoNotClone] internal bool readyBase, readyStart, readyData;
    [DoNotClone] internal LuaFunction? userInitFunc;
    [DoNotClone] internal LuaFunction? userInitFinishCb;

    /// <summary>The card callback, (index, card object).</summary>
    public void SetUpdateCallBack(LuaFunction? callback)
    {
        userInitFunc = callback;
        m_warnedMissingCallback = false;
    }

    /// <summary>Called with no arguments once a build has bound its cards.</summary>
    public void OnInitFinish(LuaFunction? callback) => userInitFinishCb = callback;

    public void InitPool(int count) => InitPool(count, 0);

    /// <summary>(Re)builds the list for <paramref name="count"/> items; a <paramref name="targetIndex"/> other than 0 jumps there.</summary>
    public void InitPool(int count, int targetIndex)
    {
        ReleaseAll();
        userTargetIndex = targetIndex;
        dataNum = Math.Max(0, count);
        readyData = true;
        if (readyBase && readyStart)
        {
            Build();
            return;
        }
        if (!gameObject.activeInHierarchy) return;
        if (m_initBase is not null) StopCoroutine(m_initBase);
        m_initBase = StartCoroutine(InitBase());
    }

    /// <summary>Measures the card template at once, without the frame wait and without building.</summary>
    public void ReInit()
    {
        if (!HasTemplate()) return;
        BeginBase();
        if (!Measure()) return;
        PoolTemplate();
        readyStart = true;
    }

    /// <summary>Forgets the base initialisation and detaches the scroll handler; the template is not pooled again.</summary>
    public void ReloadConfig()
    {
        readyBase = false;
        var view = ScrollView();
        if (view is not null) view.onValueChanged.RemoveListener(ScrollHandler);
    }

    /// <summary>Moves the content so that <paramref name="index"/> is at the start of the viewport; 0 does nothing.</summary>
    public void SetListAtIndex(int index)
    {
        if (index == 0) return;
        var content = ContentRect;
        if (content is null) return;
        content.anchoredPosition = GetTargetPos(index);
    }

    /// <summary>The data indices of the window, ascending.</summary>
    public int[] GetCurView()
    {
        if (poolSize < dataNum)
        {
            var view = new int[Math.Max(0, poolSize)];
            for (int i = 0; i < view.Length; i++) view[i] = curStartIndex + i;
            return view;
        }
        var all = new int[dataNum];
        for (int i = 0; i < all.Length; i++) all[i] = i + 1;
        return all;
    }

    public void SetPadding(int left, int right, int top, int bottom) =>
        padding = new Padding { left = left, right = right, top = top, bottom = bottom };

    // ---- layout operations -----------------------------------------------------------------

    public virtual void SetListPivot() { }

    public virtual Vector2 GetTargetPos(int index) => Vector2.Zero;

    public virtual void InitListSize(int count) { }

    public virtual int GetStartIndex() => 1;

    public virtual void InitCardPosAndName(int index, GameObject card) { }

    public virtual int GetMaxPoolSize() => 1;

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (!readyBase) m_initBase = StartCoroutine(InitBase());
    }

    // The scroll view may outlive the list: it must not call a handler whose list is gone.
    protected override void OnDestroy()
    {
        var view = ScrollView();
        if (view is not null && m_scrollHandler is not null) view.onValueChanged.RemoveListener(m_scrollHandler);
    }

    IEnumerator InitBase()
    {
        if (!HasTemplate()) yield break;
        BeginBase();
        // The template's layout is computed by the end of the frame.
        yield return new WaitForEndOfFrame();
        m_initBase = null;
        if (!Measure()) yield break;
        PoolTemplate();
        readyStart = true;
        Build();
    }

    bool HasTemplate() => EngineObject.IsAlive(scrollRect) && EngineObject.IsAlive(scrollList) && EngineObject.IsAlive(prefab);

    void BeginBase()
    {
        readyBase = true;
        SetListPivot();
        SetListAtIndex(1);
    }

    bool Measure()
    {
        var template = prefab!;
        if (template.transform is not RectTransform rt)
        {
            Log.Error("ScrollPool '" + name + "': the card template '" + template.name + "' has no RectTransform");
            return false;
        }
        template.SetActive(true);
        var group = template.GetComponent<CanvasGroup>() ?? template.AddComponent<CanvasGroup>()!;
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var r = rt.rect;
        cardSize = new Vector2(r.width, r.height);
        var scale = rt.localScale;
        realSize = useScale ? new Vector2(cardSize.X * scale.X, cardSize.Y * scale.Y) : cardSize;
        rt.pivot = new Vector2(0f, 1f);
        return true;
    }

    void PoolTemplate()
    {
        if (keepPrefab || readyStart) return;
        var group = prefab!.GetComponent<CanvasGroup>()!;
        m_idle.Enqueue(group);
        prefab.transform.SetParent(scrollList!.transform, false);
    }

    void Build()
    {
        if (!readyBase || !readyStart || !readyData) return;
        if (!HasTemplate()) return;
        m_warnedMissingCallback = false;
        ResetLayoutWarnings();
        poolSize = Math.Max(0, GetMaxPoolSize());
        InitListSize(dataNum);
        SetListAtIndex(userTargetIndex);
        curStartIndex = Math.Min(dataNum - poolSize + 1, Math.Max(GetStartIndex(), 1));
        WindowBounds(out int first, out int last);
        for (int i = first; i <= last; i++) BindCard(i);

        var view = ScrollView();
        if (view is not null)
        {
            view.onValueChanged.RemoveListener(ScrollHandler);
            view.onValueChanged.AddListener(ScrollHandler);
        }
        else
        {
            Log.Error("Can not find componenet <ScrollRect> in gameObject 'scrollRect'");
        }

        var finish = userInitFinishCb;
        if (finish is { IsAlive: true })
        {
            try { finish.Call(); }
            catch (LuaException ex) { Log.Error("ScrollPool '" + name + "': the finish callback failed: " + ex.Message); }
        }
    }

    void WindowBounds(out int first, out int last)
    {
        if (poolSize < dataNum)
        {
            first = curStartIndex;
            last = curStartIndex + poolSize - 1;
        }
        else
        {
            first = 1;
            last = dataNum;
        }
    }

    Action<Vector2> ScrollHandler => m_scrollHandler ??= OnScrollChanged;

    // The reported position is not used: the content's anchored position tells the layout where it is.
    void OnScrollChanged(Vector2 _)
    {
        if (poolSize >= dataNum) return;
        int target = Math.Min(dataNum - poolSize + 1, Math.Max(GetStartIndex(), 1));
        while (target < curStartIndex)
        {
            ReleaseCard(curStartIndex + poolSize - 1);
            curStartIndex--;
            BindCard(curStartIndex);
        }
        while (target > curStartIndex)
        {
            ReleaseCard(curStartIndex);
            curStartIndex++;
            BindCard(curStartIndex + poolSize - 1);
        }
    }

    // ---- cards -----------------------------------------------------------------------------

    void BindCard(int index)
    {
        if (!m_curCards.TryGetValue(index, out var card) || !EngineObject.IsAlive(card))
        {
            card = TakeCard();
            if (card is null) return;
            m_curCards[index] = card;
            if (card.transform is RectTransform rt)
            {
                var topLeft = new Vector2(0f, 1f);
                rt.anchorMin = topLeft;
                rt.anchorMax = topLeft;
                rt.sizeDelta = cardSize;
            }
        }
        var go = card.gameObject;
        InitCardPosAndName(index, go);
        card.transform.SetSiblingIndex(Math.Max(0, index - curStartIndex));
        CallCard(index, go);
        card.alpha = 1f;
        card.blocksRaycasts = true;
    }

    void CallCard(int index, GameObject go)
    {
        var f = userInitFunc;
        if (f is not { IsAlive: true })
        {
            // Without a callback the card still takes its place; say so once per build, not once per card.
            if (!m_warnedMissingCallback)
            {
                m_warnedMissingCallback = true;
                Log.Error("ScrollPool '" + name + "': no card callback is set (SetUpdateCallBack); cards are placed but not filled");
            }
            return;
        }
        try { f.Call(index, go); }
        catch (LuaException ex) { Log.Error("ScrollPool '" + name + "': the card callback for index " + index + " failed: " + ex.Message); }
    }

    CanvasGroup? TakeCard()
    {
        while (m_idle.Count > 0)
        {
            var idle = m_idle.Dequeue();
            if (EngineObject.IsAlive(idle)) return idle;
        }
        // Made straight under the content with the template's local pose: a copy made at the scene root would
        // take the template's world scale (the canvas scale times any scale tween running on the screen) as its
        // own, and keep it under the content, drawing every card that much smaller.
        var clone = EngineObject.Instantiate(prefab!, scrollList!.transform, worldPositionStays: false);
        // A fresh clone must not believe it holds the template's sprite.
        foreach (var image in clone.GetComponentsInChildren<MImage>(includeInactive: true)) image.Init();
        if (!clone.activeSelf) clone.SetActive(true);
        return clone.GetComponent<CanvasGroup>() ?? clone.AddComponent<CanvasGroup>();
    }

    void ReleaseCard(int index)
    {
        if (!m_curCards.Remove(index, out var card)) return;
        if (!EngineObject.IsAlive(card)) return;
        card.alpha = 0f;
        card.blocksRaycasts = false;
        card.gameObject.name = "objCached";
        m_idle.Enqueue(card);
    }

    void ReleaseAll()
    {
        if (m_curCards.Count == 0) return;
        m_scratchIndices.Clear();
        foreach (int index in m_curCards.Keys) m_scratchIndices.Add(index);
        m_scratchIndices.Sort();
        for (int i = 0; i < m_scratchIndices.Count; i++) ReleaseCard(m_scratchIndices[i]);
        m_scratchIndices.Clear();
    }

    // ---- for the layouts -------------------------------------------------------------------

    ScrollRect? ScrollView() => EngineObject.IsAlive(scrollRect) ? scrollRect!.GetComponent<ScrollRect>() : null;

    /// <summary>The viewport's rectangle transform, or null when unset.</summary>
    protected RectTransform? ViewRect => EngineObject.IsAlive(scrollRect) ? scrollRect!.transform as RectTransform : null;

    /// <summary>The content's rectangle transform, or null when unset.</summary>
    protected RectTransform? ContentRect => EngineObject.IsAlive(scrollList) ? scrollList!.transform as RectTransform : null;

    /// <summary>The card currently showing <paramref name="index"/>, or null.</summary>
    internal GameObject? CardAt(int index) => m_curCards.TryGetValue(index, out var c) && EngineObject.IsAlive(c) ? c.gameObject : null;

    internal int idleCount => m_idle.Count;

    internal IEnumerable<GameObject> IdleCards => m_idle.Select(c => c.gameObject);
}
