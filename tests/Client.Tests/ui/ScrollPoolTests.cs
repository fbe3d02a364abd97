/*
 * Exercises the vertical pooled list from first build to destruction: its window size, the order
 * in which indices are bound, card reuse, jumps to a target, and its behaviour with missing or
 * failing parts. Most tests go through Column, which makes the list, calls InitPool and runs a
 * frame; the others call Make to change the setup before the build. The first build waits for a
 * frame, while a later InitPool on a built list takes effect at once. Results are read from the
 * Lua journal, which ClearBound empties so that a check sees only what the next step binds.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>The pooled list builds its window, recycles cards one index at a time and jumps to indices.</summary>
public sealed class ScrollPoolTests : ScrollPoolTest
{
    // A 400 x 1000 viewport and 400 x 100 cards: ten whole cards plus one, so eleven cards.
    ScrollPoolVertical Column(int count, int target = 0, float spacing = 0)
    {
        var pool = Make<ScrollPoolVertical>(400, 1000, 400, 100);
        pool.spacing = spacing;
        pool.InitPool(count, target);
        Frame();
        return pool;
    }

    /// <summary>
    /// Zero items is a valid build: the finish callback still runs once, and the content length is
    /// zero.
    /// </summary>
    [Fact]
    public void InitPool_of_nothing_finishes_with_no_card_and_no_length()
    {
        var pool = Column(0);

        Assert.Empty(Bound());
        Assert.Equal(0f, Content.sizeDelta.Y);
        Assert.Equal(1, Finished());
        Assert.Empty(pool.GetCurView());
    }

    [Fact]
    public void Fewer_items_than_the_window_bind_once_and_scrolling_binds_nothing_more()
    {
        var pool = Column(5);
        Assert.Equal(Range(1, 5), Bound());
        Assert.Equal(Range(1, 5), pool.GetCurView());

        // The five cards are already bound, so after clearing the journal moving there and back
        // must leave it empty.
        ClearBound();
        ScrollTo(200);
        ScrollTo(0);
        Assert.Empty(Bound());
    }

    [Fact]
    public void The_window_is_the_viewport_plus_a_line_and_the_cards_stand_in_a_column()
    {
        var pool = Column(100, spacing: 10);
        // Step 110 in 1000: nine whole steps, 10 left over is not more than the spacing, so one line more.
        Assert.Equal(10, pool.GetMaxPoolSize());
        Assert.Equal(Range(1, 10), Bound());
        // The first card plus 99 steps of 110, with no spacing after the last card.
        Assert.Equal(100 + 110 * 99, Content.sizeDelta.Y);
        var third = (RectTransform)CardOf(3).transform;
        Assert.Equal("obj[3]", third.name);
        Assert.Equal(new Vector2(0, -220), third.anchoredPosition);
        Assert.Equal(new Vector2(400, 100), third.rect.size);
        Assert.Equal(1f, third.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void A_jump_over_many_rows_binds_each_index_it_passes_once_in_order()
    {
        var pool = Column(1000);
        Assert.Equal(Range(1, 11), Bound());

        ClearBound();
        ScrollTo(50 * 100 + 30);       // start index 51
        // The window moves one index at a time, so indices 12 to 50 are bound in passing although
        // they end up outside the final window of 51 to 61.
        Assert.Equal(Range(12, 61), Bound());
        Assert.Equal(Range(51, 61), pool.GetCurView());

        ClearBound();
        ScrollTo(20 * 100);            // start index 21, going back
        // Going back, indices enter at the top, so the order is descending from 50, the one just
        // before the old start.
        Assert.Equal(Range(21, 50).Reverse().ToArray(), Bound());
        Assert.Equal(11, Content.transform.childCount - 0 - CountIdle());
    }

    /// <summary>
    /// Idle cards stay under the content and are told apart by an alpha of 0, so this count is
    /// needed to get from the child count to the cards in use.
    /// </summary>
    int CountIdle() => Content.GetComponentsInChildren<CanvasGroup>(includeInactive: true).Count(g => g.alpha == 0f);

    [Fact]
    public void A_fling_binds_every_index_once_in_order_with_a_bounded_number_of_cards()
    {
        var pool = Column(10_000);
        ClearBound();

        // At 60 frames a second this begins at roughly 667 units a frame, more than six rows, so a
        // single frame has to recycle several cards. The loop ends when the view stops or after 60
        // frames.
        View.velocity = new Vector2(0, 40_000);
        for (int i = 0; i < 60 && View.velocity != Vector2.Zero; i++) Frame(1f / 60f);

        var bound = Bound();
        Assert.True(bound.Length > 100, "the fling moved " + bound.Length + " rows");
        // Indices 1 to 11 were bound by the build and cleared, so the journal must run on from 12;
        // a gap, a repeat or a swap would break the equality.
        Assert.Equal(Range(12, 11 + bound.Length), bound);
        // The same eleven cards served the whole fling.
        Assert.Equal(11, Content.transform.childCount);
        Assert.Equal(pool.GetCurView(), Range(pool.GetCurView()[0], pool.GetCurView()[0] + 10));
    }

    [Fact]
    public void A_rebuild_reuses_the_cards_in_the_order_they_were_released_after_the_idle_ones()
    {
        var pool = Column(3);
        GameObject a = CardOf(1), b = CardOf(2), c = CardOf(3);

        pool.InitPool(2);
        Assert.Same(a, CardOf(1));
        Assert.Same(b, CardOf(2));
        // All three cards were released in order and the first two taken again, which leaves c
        // idle: renamed, transparent and deaf to raycasts, but not destroyed.
        Assert.Equal("objCached", c.name);
        Assert.Equal(0f, c.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(c.GetComponent<CanvasGroup>()!.blocksRaycasts);

        pool.InitPool(3);
        // The idle c stands at the head of the queue, and a and b are released behind it. Taking
        // from the front gives c, a, b for indices 1, 2, 3.
        Assert.Same(c, CardOf(1));
        Assert.Same(a, CardOf(2));
        Assert.Same(b, CardOf(3));
        Assert.Equal(3, Content.transform.childCount);
    }

    /// <summary>
    /// The length is 100 * 100, so the largest offset is 10000 - 1000 = 9000. Target 5 lands at (5
    /// - 1) * 100 = 400, while target 95 would need 9400 and is cut to 9000.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 0f)]        // 0 keeps the position
    [InlineData(1, 1000, 0f)]        // 1 goes to the start
    [InlineData(5, 0, 400f)]
    [InlineData(95, 0, 9000f)]       // near the end: content length minus viewport
    [InlineData(5000, 0, 9000f)]
    public void InitPool_with_a_target_puts_the_content_there(int target, float startY, float expectedY)
    {
        var pool = Make<ScrollPoolVertical>(400, 1000, 400, 100);
        pool.InitPool(100);
        Frame();
        ScrollTo(startY);

        pool.InitPool(100, target);

        // For target 0 the comparison is with the starting offset, and the row's expectedY is not
        // used.
        Assert.Equal(target == 0 ? startY : expectedY, Content.anchoredPosition.Y);
    }

    [Fact]
    public void A_content_no_longer_than_the_viewport_stays_at_its_start_for_any_target()
    {
        // Eight cards take 800 of the 1000, so there is no travel, although index 6 would
        // otherwise ask for 500.
        var pool = Column(8, target: 6);
        Assert.Equal(0f, Content.anchoredPosition.Y);
        pool.SetListAtIndex(8);
        Assert.Equal(0f, Content.anchoredPosition.Y);
    }

    // A screen that is scaled while its list builds (a canvas scale times an entrance tween half-way through)
    // must not pass that scale on to its cards: a card keeps the template's own scale and so its drawn size.
    [Fact]
    public void Cards_under_a_scaled_panel_keep_the_template_scale_and_draw_at_its_size()
    {
        var pool = Make<ScrollPoolVertical>(400, 1000, 400, 100);
        var panel = Box("Panel", Canvas.transform, 0, 0, 1080, 1920);
        panel.localScale = new Vector3(0.5f * 0.7f, 0.5f * 0.7f, 1f);
        // Passing false keeps the local scale, so the view and the template both take on the
        // panel's 0.35 rather than compensating for it.
        View.transform.SetParent(panel, false);
        Card.SetParent(panel, false);
        pool.InitPool(20);
        Frame();

        // Card 2 is a copy; card 1 can be the template itself, which would make the comparison
        // empty.
        var card = (RectTransform)CardOf(2).transform;
        Assert.Equal(Card.localScale, card.localScale);
        Assert.Equal(Card.lossyScale, card.lossyScale);
        var corners = new Vector3[4];
        card.GetWorldCorners(corners);
        var template = new Vector3[4];
        Card.GetWorldCorners(template);
        // Corners 0 and 2 lie diagonally opposite, so their differences are the drawn width and
        // height.
        Assert.Equal(template[2].X - template[0].X, corners[2].X - corners[0].X, 3);
        Assert.Equal(template[2].Y - template[0].Y, corners[2].Y - corners[0].Y, 3);
    }

    [Fact]
    public void A_list_initialised_while_inactive_builds_once_enabled_and_a_frame_has_ended()
    {
        var pool = Make<ScrollPoolVertical>(400, 1000, 400, 100);
        pool.gameObject.SetActive(false);
        pool.InitPool(4);
        Frame();
        Assert.Empty(Bound());

        pool.gameObject.SetActive(true);
        // Enabling alone does not build; the cards appear after the frame that follows.
        Assert.Empty(Bound());
        Frame();
        Assert.Equal(Range(1, 4), Bound());
        Assert.Equal(1, Finished());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_template_is_the_first_card_only_when_it_is_not_kept(bool keep)
    {
        var pool = Make<ScrollPoolVertical>(400, 1000, 400, 100);
        pool.keepPrefab = keep;
        pool.InitPool(2);
        Frame();

        Assert.Equal(!keep, ReferenceEquals(Card.gameObject, CardOf(1)));
        Assert.True(Card.gameObject.activeSelf);
        if (keep)
        {
            // A kept template stays under the canvas and active, and is hidden through its alpha
            // only.
            Assert.Same(Canvas.transform, Card.parent);
            Assert.Equal(0f, Card.GetComponent<CanvasGroup>()!.alpha);
        }
    }

    [Fact]
    public void Without_a_scroll_view_component_it_says_so_and_binds_the_window_once()
    {
        var pool = Make<ScrollPoolVertical>(400, 1000, 400, 100, withScrollView: false);
        pool.InitPool(50);
        Frame();

        // This compares the whole message, so its spelling must match the logged text exactly.
        Assert.Contains("Can not find componenet <ScrollRect> in gameObject 'scrollRect'", Errors);
        Assert.Equal(Range(1, 11), Bound());
        ClearBound();
        // With no scroll view to report the move, the window stays where the build put it.
        ScrollTo(2000);
        Assert.Empty(Bound());
    }

    [Fact]
    public void A_missing_card_callback_is_logged_once_and_every_card_still_takes_its_place()
    {
        var pool = Make<ScrollPoolVertical>(400, 1000, 400, 100, withCallback: false);
        pool.InitPool(30);
        Frame();

        Assert.Single(Errors, e => e.Contains("no card callback"));
        Assert.Equal(1, Finished());
        // Without a callback the Lua table of cards is empty, so the cards are looked up by name
        // under the content.
        for (int i = 1; i <= 11; i++) Assert.Equal(new Vector2(0, -100 * (i - 1)), ((RectTransform)Content.Find("obj[" + i + "]")!).anchoredPosition);
    }

    [Fact]
    public void A_failing_card_callback_is_logged_and_the_rest_are_bound()
    {
        var pool = Make<ScrollPoolVertical>(400, 1000, 400, 100);
        // The error is raised before onCard, so index 2 never enters the journal, while 3 and 4
        // must still follow.
        Run("pool:SetUpdateCallBack(function(i, go) if i == 2 then error('bad card') end onCard(i, go) end)");
        pool.InitPool(4);
        Frame();

        Assert.Equal(new[] { 1, 3, 4 }, Bound());
        Assert.Contains(Errors, e => e.Contains("index 2") && e.Contains("bad card"));
        Assert.Equal(1, Finished());
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]     // a card of no size and no spacing
    [InlineData(400f, 0f, -100f)] // spacing that cancels the card
    public void A_step_of_zero_is_taken_as_one_and_logged(float cardW, float cardH, float spacing)
    {
        var pool = Make<ScrollPoolVertical>(400, 1000, cardW, cardH == 0 ? 100 : cardH);
        if (cardH == 0) Card.sizeDelta = Vector2.Zero;
        pool.spacing = spacing;
        pool.InitPool(5000);
        Frame();
        ScrollTo(500);

        Assert.Contains(Logged.Entries, e => e.Level == Engine.Logging.LogLevel.Warning && e.Message.Contains("step"));
        Assert.Equal(1, Finished());
        Assert.True(pool.GetMaxPoolSize() > 0);
    }

    [Fact]
    public void ReloadConfig_detaches_the_scroll_handler_until_the_next_build()
    {
        var pool = Column(100);
        pool.ReloadConfig();
        ClearBound();
        ScrollTo(1000);
        Assert.Empty(Bound());

        pool.InitPool(100);
        Frame();
        // Clears what the rebuild itself bound, so that the check below depends on the scroll
        // handler being attached again.
        ClearBound();
        ScrollTo(3000);
        Assert.NotEmpty(Bound());
        // The template was not pooled a second time.
        Assert.Equal(11, Content.transform.childCount);
    }

    [Fact]
    public void A_destroyed_list_no_longer_listens_to_its_scroll_view()
    {
        var pool = Column(100);
        EngineObject.Destroy(pool.gameObject);
        Frame();
        ClearBound();

        ScrollTo(3000);

        Assert.Empty(Bound());
        // The list lives on its own object and the view survives it, so the handler has to be
        // removed explicitly; an empty journal alone would not prove that.
        Assert.Equal(0, View.onValueChanged.GetListenerCount());
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_list_is_filled_from_Lua_through_its_bound_surface()
    {
        Make<ScrollPoolVertical>(400, 1000, 400, 100);
        Run("pool.spacing = 10; pool:SetPadding(5, 0, 20, 0); pool:InitPool(40, 3)");
        Frame();

        // Top padding of 20 plus two steps of 110 puts card 3 at the viewport's top, at 240. Nine
        // whole steps plus one line give the ten indices checked next.
        Assert.Equal(Convert.ToDouble(20 + 110 * 2), Convert.ToDouble(Content.anchoredPosition.Y));
        Assert.Equal("3,4,5,6,7,8,9,10,11,12", Run("return table.concat(pool:GetCurView(), ',')"));
        Assert.Equal(5.0, Convert.ToDouble(Run("return pool.padding.left")));
    }
}
