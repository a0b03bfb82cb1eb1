/*
 * Checks that the engine assembly loads by resolving one of its types.
 */
namespace Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineAssemblyLoads() => Assert.NotNull(typeof(Engine.Log).Assembly);
}
