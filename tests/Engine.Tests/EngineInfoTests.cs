/*
 * Pins the engine's public name to the exact, case-sensitive string "Engine".
 */
namespace Engine.Tests;

public class EngineInfoTests
{
    [Fact]
    public void NameIsEngine() => Assert.Equal("Engine", EngineInfo.Name);
}
