/*
 * Connects real room clients to the server's hub and checks who is let in. A Recorder notes
 * whether the client reached the master or was disconnected, and Until drives the host until one
 * of the two has happened.
 */
using Mornavel.Engine.Realtime;

namespace Mornavel.Server.Tests;

/// <summary>The room hub hosted by the server admits a user id only with the restore code of its account.</summary>
public class RoomHubTests : ClientTestBase
{
    private sealed class Recorder : IRoomCallbacks
    {
        public bool Master;
        public bool Disconnected;
        public void OnConnectedToMaster() => Master = true;
        public void OnDisconnected(DisconnectCause cause) => Disconnected = true;
    }

    /// <summary>
    /// Callbacks need Host.Step to be called, so waiting alone would not do. It gives up after 3000
    /// steps of at least 2 ms, about 6 seconds, and asks once more at the end so that a success in
    /// the last step counts.
    /// </summary>
    private bool Until(Func<bool> done)
    {
        for (var i = 0; i < 3000 && !done(); i++)
        {
            Host.Step();
            Thread.Sleep(2);
        }
        return done();
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void OnlyTheAccountsOwnPairIsLetIn(bool rightCode, bool admitted)
    {
        var device = SignUp("alice");
        var client = new SignalRRoomClient(Server.RoomUrl, device.UserId, rightCode ? device.RestoreCode : "someone-elses-code");
        var recorder = new Recorder();
        client.AddCallbacks(recorder);
        client.Connect();
        // Waits for either outcome, so a refused client ends the wait at once instead of using up
        // the steps.
        Assert.True(Until(() => recorder.Master || recorder.Disconnected));
        Assert.Equal(admitted, recorder.Master);
        client.Disconnect();
    }

    [Fact]
    public void AnUnknownIdOrNoCodeIsRefused()
    {
        SignUp("alice");
        // The first client gives a code with an id that has no account, the second an id with no
        // code.
        foreach (var client in new[] { new SignalRRoomClient(Server.RoomUrl, "99999", "x-code-123"), new SignalRRoomClient(Server.RoomUrl, "1") })
        {
            var recorder = new Recorder();
            client.AddCallbacks(recorder);
            client.Connect();
            Assert.True(Until(() => recorder.Master || recorder.Disconnected));
            Assert.False(recorder.Master);
        }
    }
}
