/*
 * Checks that the test assembly loads, without using the engine.
 */
namespace Mornavel.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void AssemblyLoads() => Assert.NotNull(typeof(SmokeTests).Assembly);
}
