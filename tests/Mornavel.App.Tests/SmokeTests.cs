/*
 * Proves the test assembly loads: its own type must resolve.
 */
namespace Mornavel.App.Tests;

public class SmokeTests
{
    [Fact]
    public void AssemblyLoads() => Assert.NotNull(typeof(SmokeTests).Assembly);
}
