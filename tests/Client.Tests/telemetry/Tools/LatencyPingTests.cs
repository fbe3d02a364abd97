/*
 * Drives LatencyPing with a scripted ping service and a Lua callback, so no network is involved
 * and time moves by 0.1 s frames. Make builds the component and a Lua function that appends each
 * label to a global table, which _labels reads back. Tests then set an immediate answer or answer
 * a started ping by hand, and compare labels, ReturnTime and the list of started pings.
 */
using Client.Tests.Common;
using Engine.Core;
using Engine.Platform;
using LuaHost;
using LuaHost.References;
using ScriptApi;

namespace Client.Tests.Telemetry.Tools;

/// <summary>The latency probe: colours by threshold, the loop's timing for answered and silent pings, one loop per component.</summary>
public sealed class LatencyPingTests : EngineWorldTest
{
    readonly ScriptedPingService _pings = new();
    readonly LuaState _lua = Client.Tests.Bound.BoundMemberProbe.NewState();

    // What the scripts' callback received, in order.
    List<string> _labels
    {
        // The labels come back as one string joined by line breaks. Splitting an empty string
        // would give one empty entry, so that case returns an empty list.
        get
        {
            var all = (string?)_lua.DoString("return table.concat(labels, '\\n')", "=labels")[0] ?? "";
            return all.Length == 0 ? new List<string>() : all.Split('\n').ToList();
        }
    }

    public LatencyPingTests() => DevicePlatform.Ping = _pings;

    public override void Dispose()
    {
        DevicePlatform.Ping = null!;
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The chunk also creates the labels table, so Make has to run before _labels is read.
    /// </summary>
    LatencyPing Make(out LuaFunction callback)
    {
        var go = new GameObject("probe");
        var ping = go.AddComponent<LatencyPing>()!;
        var collect = (LuaFunction)_lua.DoString("labels = {} return function(s) labels[#labels + 1] = s end", "=collect")[0]!;
        callback = collect;
        return ping;
    }

    /// <summary>
    /// Below 200 is the first colour, 200 to 299 the second and 300 up the third; -1, the mark for
    /// no answer, takes the third although it is the smallest number.
    /// </summary>
    [Theory]
    [InlineData(199, "1CBF1E")]
    [InlineData(200, "F19300")]
    [InlineData(299, "F19300")]
    [InlineData(300, "BF1C3E")]
    [InlineData(-1, "BF1C3E")]
    [InlineData(0, "1CBF1E")]
    public void Times_take_the_colour_of_their_band(int time, string colour)
    {
        var ping = new GameObject("p").AddComponent<LatencyPing>()!;
        Assert.Equal("<color=#" + colour + ">" + time + "ms</color>", ping.Label(time));
    }

    [Fact]
    public void Changed_thresholds_apply_at_the_next_result()
    {
        var ping = Make(out var callback);
        _pings.AnswerAtOnce = 150;
        ping.CreatePing("10.0.0.1", false, callback);
        Frame(0.1f);
        Assert.Equal("<color=#1CBF1E>150ms</color>", _labels.Last());
        ping.nomalNum = 100;
        // 1.2 s is enough for the one-second wait to end and another result to arrive; 150 is no
        // longer below the lowered threshold of 100.
        Frames(12, 0.1f);
        Assert.Equal("<color=#F19300>150ms</color>", _labels.Last());
        Assert.Equal(_labels.Last(), ping.ReturnTime);
        Assert.Equal("pingObj", ping.gameObject.name);
    }

    [Fact]
    public void A_silent_address_is_reported_as_minus_one_about_every_1_2_seconds_and_a_late_answer_still_counts()
    {
        var ping = Make(out var callback);
        ping.CreatePing("10.0.0.2", false, callback);
        // Reports at about 1.2, 2.4 and 3.6 s make three within 3.7 s.
        Frames(37, 0.1f);   // 3.7 s
        Assert.Equal(3, _labels.Count);
        Assert.All(_labels, l => Assert.Equal("<color=#BF1C3E>-1ms</color>", l));
        Assert.Single(_pings.Started);   // the same ping kept being polled

        _pings.Started[0].Answer(420);
        Frames(2, 0.1f);
        Assert.Equal("<color=#BF1C3E>420ms</color>", _labels.Last());
        Frames(11, 0.1f);
        Assert.Equal(2, _pings.Started.Count);   // a new ping a second after the answer
    }

    [Fact]
    public void A_second_start_leaves_one_loop_with_the_new_address_and_remove_ends_it()
    {
        var ping = Make(out var callback);
        _pings.AnswerAtOnce = 20;
        ping.CreatePing("10.0.0.3", false, callback);
        ping.CreatePing("10.0.0.4", false, callback);
        // Over 5.1 s one loop adds 4 or 5 pings after the first two; a surviving first loop would
        // roughly double that and show the old address.
        Frames(51, 0.1f);
        var after = _pings.Started.Skip(2).ToList();
        Assert.InRange(after.Count, 4, 5);   // one ping a second, not two
        Assert.All(after, p => Assert.Equal("10.0.0.4", p.Address));

        var go = ping.gameObject;
        ping.RemovePing();
        Frame(0.1f);
        Assert.False(EngineObject.IsAlive(go));
        // Counted after the object is gone, so 3 s more without a new ping shows that the loop
        // ended with it.
        var count = _pings.Started.Count;
        Frames(30, 0.1f);
        Assert.Equal(count, _pings.Started.Count);
    }

    [Fact]
    public void A_released_callback_is_skipped_and_the_label_is_still_kept()
    {
        var ping = Make(out var callback);
        _pings.AnswerAtOnce = 80;
        // Disposed before the start, so the first result already meets a dead function; ReturnTime
        // must be filled without it.
        callback.Dispose();
        ping.CreatePing("10.0.0.5", false, callback);
        Frame(0.1f);
        Assert.Empty(_labels);
        Assert.Equal("<color=#1CBF1E>80ms</color>", ping.ReturnTime);
    }
}
