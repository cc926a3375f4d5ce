/*
 * Checks how the in-process room service and EngineLogger report into the engine's log. One test
 * connects a session whose sink throws, then reads the captured warnings; the other calls
 * EngineLogger directly, level by level. Both read the entries back through members inherited from
 * EngineTestBase.
 */
using Microsoft.Extensions.Logging;
using Mornavel.Engine.Core;
using Mornavel.Engine.Realtime;

namespace Mornavel.Engine.Tests.Realtime;

/// <summary>The in-process room service reports through the engine's log, as the rest of the client does.</summary>
public sealed class InProcessRoomServiceLogTests : EngineTestBase
{
    [Fact]
    public void AFailingSinkIsLoggedAsTheEnginesWarningWithItsStackStartingInTheRoomRules()
    {
        var service = new InProcessRoomService();
        // Connect must swallow what the sink throws: an exception that escaped would end the test
        // here, before any warning is read.
        service.Core.Connect("session", "100", _ => throw new InvalidOperationException("sink gone"));

        // Two events are sent on connecting (connected, then connected to the master): each failure is logged.
        var warnings = LogsOf(LogType.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, warning =>
        {
            Assert.Equal("room service: a session's sink failed: sink gone", warning.Message);
            // TrimStart drops indentation before the first frame. That frame must be the room code
            // itself, so the logging frames above it have to be cut from the trace.
            Assert.StartsWith("at Mornavel.Rooms.RoomServiceCore", warning.StackTrace.TrimStart(), StringComparison.Ordinal);
            Assert.DoesNotContain(nameof(EngineLogger), warning.StackTrace, StringComparison.Ordinal);
            Assert.DoesNotContain("Microsoft.Extensions.Logging", warning.StackTrace, StringComparison.Ordinal);
        });
    }

    [Theory]
    [InlineData(LogLevel.Trace, LogType.Log)]
    [InlineData(LogLevel.Information, LogType.Log)]
    [InlineData(LogLevel.Warning, LogType.Warning)]
    [InlineData(LogLevel.Error, LogType.Error)]
    [InlineData(LogLevel.Critical, LogType.Error)]
    public void ALoggersLevelBecomesTheNearestKindOfTheEnginesLog(LogLevel level, LogType expected)
    {
        new EngineLogger().Log(level, "room {Name} made", "a");

        var entry = Assert.Single(Logs);
        Assert.Equal(("room a made", expected), (entry.Message, entry.Type));
    }
}
