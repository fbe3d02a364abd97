using Client.Tests.Bound;
using Client.Tests.Common;
using LuaHost;

namespace Client.Tests.ui.Tween;

/// <summary>An engine world and a Lua state with the client's real bindings; frames run the tweens.</summary>
public abstract class TweenScriptTest : EngineWorldTest
{
    protected readonly LuaState Lua = BoundMemberProbe.NewState();

    public override void Dispose()
    {
        Lua.Dispose();
        base.Dispose();
    }

    protected object? Run(string code) => Lua.DoString(code, "=test").FirstOrDefault();

    protected double Number(string expression) => Convert.ToDouble(Run("return " + expression));

    protected bool Bool(string expression) => Run("return " + expression) is true;
}
