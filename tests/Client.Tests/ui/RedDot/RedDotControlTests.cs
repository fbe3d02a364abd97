/*
 * Enables, disables and checks badges against a small RedDotManager written in Lua, then compares
 * the calls it heard with the alpha of each badge. A badge reaches the script through the static
 * mainLua, registers its key and canvas group when enabled, and hides and removes itself when
 * disabled. The tests vary what is available at each step: the state, the group, the manager
 * functions, or the application itself while quitting.
 */
using Client.Tests.Binding;
using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace Client.Tests.Ui.RedDot;

/// <summary>Badges against a real Lua manager script that records every call it receives.</summary>
public sealed class RedDotControlTests : LuaWorldTest
{
    public RedDotControlTests()
    {
        // regist sets the alpha to 1, so a visible badge shows that its group really reached the
        // script. A missing group is recorded as "none".
        Run("""
            heard = {}
            RedDotManager = {}
            local function group(g) if g == nil then return "none" end return "group" end
            function RedDotManager.regist(key, g) heard[#heard + 1] = "regist:" .. key .. ":" .. group(g); if g then g.alpha = 1 end end
            function RedDotManager.call(key) heard[#heard + 1] = "call:" .. key end
            function RedDotManager.remove(key, g) heard[#heard + 1] = "remove:" .. key .. ":" .. group(g) end
            """);
    }

    string Heard() => (string)Run("return table.concat(heard, ' ')")!;

    static RedDotControl Badge(string key, bool withGroup = true, bool active = true)
    {
        var go = new GameObject("dot", typeof(RectTransform));
        // The object is inactive while it is put together, so the badge is not enabled until
        // dotKey is set. Otherwise it would register without its key.
        go.SetActive(false);
        if (withGroup) go.AddComponent<CanvasGroup>();
        var dot = go.AddComponent<RedDotControl>()!;
        dot.dotKey = key;
        if (active) go.SetActive(true);
        return dot;
    }

    [Fact]
    public void A_badge_enabled_before_the_state_stays_unregistered_until_enabled_again()
    {
        var state = RedDotControl.mainLua;
        RedDotControl.mainLua = null;
        var dot = Badge("mail");
        Assert.Equal(0f, dot.canvas!.alpha);
        RedDotControl.mainLua = state;
        // Check reaches the script even though this badge has not registered, because it needs
        // only the state and the key.
        dot.Check();
        Assert.Equal("call:mail", Heard());

        dot.enabled = false;
        dot.enabled = true;
        // Disabling sends the removal without regard to whether a registration came before it.
        Assert.Equal("call:mail remove:mail:group regist:mail:group", Heard());
        Assert.Equal(1f, dot.canvas.alpha);

        dot.gameObject.SetActive(false);
        Assert.Equal(0f, dot.canvas.alpha);
        Assert.EndsWith("remove:mail:group", Heard());
    }

    [Fact]
    public void Closing_the_host_clears_the_state_and_later_disables_only_hide()
    {
        var dot = Badge("shop");
        Assert.Equal(1f, dot.canvas!.alpha);
        // The journal is read before Close because reading it runs Lua in the state that is about
        // to go.
        string before = Heard();
        Manager.Close();
        Assert.Null(RedDotControl.mainLua);
        dot.enabled = false;
        Assert.Equal(0f, dot.canvas.alpha);
        dot.enabled = true;
        dot.Check();
        Assert.Equal("regist:shop:group", before);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_badge_without_a_group_registers_an_absent_group_and_quitting_sends_no_removal()
    {
        var dot = Badge("bag", withGroup: false);
        Assert.Null(dot.canvas);
        EngineRuntime.NotifyQuit();
        Assert.True(dot.breakDestroy);
        // The quit notice has set breakDestroy, so this disable sends no remove and the
        // registration stays the only call heard.
        dot.enabled = false;
        Assert.Equal("regist:bag:none", Heard());
    }

    [Fact]
    public void A_missing_or_failing_manager_function_is_logged_and_skipped()
    {
        // One function is missing and the other throws, which covers both ways a call can fail.
        // The badge must still hide when its removal fails.
        Run("RedDotManager.call = nil; function RedDotManager.remove() error('boom') end");
        var dot = Badge("friends");
        dot.Check();
        dot.enabled = false;
        Assert.Equal(0f, dot.canvas!.alpha);
        Assert.Equal("regist:friends:group", Heard());
        Assert.Contains(Errors, e => e.Contains("boom"));
    }
}
