using LuaHost;

namespace LuaTests;

public class StateTests
{
    [Fact]
    public void RunsChunksAndReturnsResults()
    {
        using var lua = new LuaState();
        object?[] r = lua.DoString("return 1 + 2, 'two', true, nil");
        Assert.Equal(new object?[] { 3.0, "two", true, null }, r);
    }
}
