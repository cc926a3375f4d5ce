/*
 * Checks that the compact JSON written with RoomWireJson's options loses nothing, whichever reader
 * receives it. Messages supplies events and commands full of values that equal their type's
 * default, since those are the ones left out when writing. The theory writes each message
 * compactly, reads it back with both sets of options and compares the results in the full form.
 * The last test pins the exact text of a small call.
 */
using System.Text.Json;

namespace Mornavel.RoomService.Tests;

/// <summary>The hub's JSON: fields at their defaults are left out, and every reader (ours or SignalR's default one) reads back the same message.</summary>
public class RoomWireJsonTests
{
    /// <summary>
    /// Configure has to run before the options are first used, because System.Text.Json locks them
    /// from then on.
    /// </summary>
    private static JsonSerializerOptions Ours()
    {
        var o = new JsonSerializerOptions { PropertyNameCaseInsensitive = true };
        RoomWireJson.Configure(o);
        return o;
    }

    /// <summary>What SignalR's JSON protocol reads with when nothing is configured.</summary>
    private static readonly JsonSerializerOptions SignalRDefault = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Mostly values where an omitted field could be mistaken for another: zero, false, the empty
    /// string and null, each told apart by K. long.MinValue covers the end of the range, and the
    /// quoted text covers escaping.
    /// </summary>
    private static WireValue[] Values() =>
    [
        new() { K = WireValue.KindNull },
        new() { K = WireValue.KindInt, I = 0 },
        new() { K = WireValue.KindLong, I = long.MinValue },
        new() { K = WireValue.KindString, S = "" },
        new() { K = WireValue.KindString, S = "札 \"x\"" },
        new() { K = WireValue.KindBool, B = false },
        new() { K = WireValue.KindBool, B = true },
    ];

    public static TheoryData<object> Messages() => new()
    {
        new RoomEvent { Kind = RoomEventKind.Call, Text = "Ping", Actor = 1, Args = Values().ToList() },
        new RoomEvent
        {
            Kind = RoomEventKind.JoinedRoom,
            Room = new RoomSnapshot
            {
                Name = "r", MaxPlayers = 2, MasterActor = 1, LocalActor = 2, ListedKeys = ["a"],
                Properties = Values().Select((v, i) => (v, i)).ToDictionary(p => p.i.ToString(), p => p.v),
                Members = [new RoomMember { Actor = 1, UserId = "", Properties = new() { ["0"] = new WireValue { K = WireValue.KindString, S = "100" } } }],
            },
        },
        new RoomEvent { Kind = RoomEventKind.RoomListUpdate, Rooms = [new RoomListing { Name = "r", RemovedFromList = true }, new RoomListing()] },
        new RoomEvent { Kind = RoomEventKind.Disconnected, Cause = DisconnectCause.MaxCcuReached, Code = RoomReturnCode.OperationNotAllowed, PeerCount = 0 },
        new RoomCommand { Kind = RoomCommandKind.SetPlayerProperties, Actor = 0, Properties = new() { ["k"] = new WireValue { K = WireValue.KindNull } } },
        new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "r", Password = "", PermittedUserIds = [], ListedKeys = ["a", ""], PlayerProperties = new() },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void EveryReaderReadsBackWhatWasWritten(object message)
    {
        var json = JsonSerializer.Serialize(message, message.GetType(), Ours());
        // The default options write every field, also those at their defaults, so a value lost on
        // the way shows up as a difference in this text.
        var expected = JsonSerializer.Serialize(message, message.GetType(), SignalRDefault);
        foreach (var reader in new[] { Ours(), SignalRDefault })
        {
            // The runtime type is needed here: read as plain object, the result would be a
            // JsonElement and not the message.
            var back = JsonSerializer.Deserialize(json, message.GetType(), reader);
            Assert.Equal(expected, JsonSerializer.Serialize(back, message.GetType(), SignalRDefault));
        }
    }

    [Fact]
    public void ACallLeavesOutWhatItDoesNotCarry()
    {
        var json = JsonSerializer.Serialize(new RoomEvent { Kind = RoomEventKind.Call, Text = "Ping", Actor = 1, Args = [WireValue.From(7)] }, Ours());
        // Only the fields that were set appear, in the argument too: 7 becomes kind 1 with i,
        // without s or b. Enums are written as numbers, so renumbering RoomEventKind would break
        // this text.
        Assert.Equal("""{"kind":17,"text":"Ping","actor":1,"args":[{"k":1,"i":7}]}""", json);
    }
}
