/*
 * Checks scene changes, lookup of objects by name, and messages sent to objects by name. Scenes
 * are registered as builder callbacks; `Scenes.Load` only asks for the change, and the frame loop
 * carries it out when the next frame begins. `Probe` components write their lifecycle calls to
 * `Journal`, which lets the tests compare the order of teardown and build. The message tests use
 * two small receivers, and read the engine's log for what could not be delivered or threw.
 */
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Tests;

public class SceneTests : EngineTestBase
{
    [Fact]
    public void ALoadHappensAtTheStartOfTheNextFrameAndDestroysWhatDoesNotSurvive()
    {
        var loaded = new List<string>();
        Scenes.Loaded += loaded.Add;
        Scenes.Register("A", () => new SceneObject("a").AddComponent<Probe>());
        Scenes.Register("B", () => new SceneObject("b").AddComponent<Probe>());

        var service = new SceneObject("service");
        var serviceChild = new SceneObject("serviceChild", service);
        serviceChild.AddComponent<Probe>();
        SceneObject.DontDestroyOnLoad(serviceChild); // marks the root
        Assert.True(service.SurvivesSceneLoad);

        // True means only that the name is known and the load is queued; the current name stays as
        // it was until a frame runs.
        Assert.True(Scenes.Load("A"));
        Assert.Equal("", Scenes.CurrentName);
        Host.RunFrames(1);
        Assert.Equal("A", Scenes.CurrentName);
        // The scene is built before the update phase, so its objects already get an `Update` in
        // the frame that loads them.
        Assert.Contains("a.Update", Journal.Entries);

        // Asked for in the middle of a frame: the old scene finishes its frame first.
        var a = SceneObject.Find("a")!;
        a.GetComponent<Probe>()!.OnUpdate = _ => Scenes.Load("B");
        // Cleared so that the entries below come from the next frame alone.
        Journal.Entries.Clear();
        Host.RunFrames(1);
        Assert.False(a.IsDestroyed);
        Assert.Equal("A", Scenes.CurrentName);
        Assert.Contains("a.LateUpdate", Journal.Entries);

        Journal.Entries.Clear();
        Host.RunFrames(1);
        Assert.True(a.IsDestroyed);
        Assert.Equal("B", Scenes.CurrentName);
        // The old scene is torn down completely before the builder of the new one runs, so the two
        // never overlap.
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy", "b.Awake", "b.OnEnable" }, Journal.Entries.Take(4));
        Assert.False(service.IsDestroyed);
        Assert.False(serviceChild.IsDestroyed);
        Assert.Equal(new[] { "A", "B" }, loaded);
        // `OnD` begins both `OnDisable` and `OnDestroy`, so one check covers both for the
        // surviving child.
        Assert.Empty(Journal.Of("serviceChild.OnD"));
    }

    [Fact]
    public void AnUnknownSceneIsRefusedAndTheCurrentOneStays()
    {
        Scenes.Register("A", () => new SceneObject("a"));
        Scenes.Load("A");
        Host.RunFrames(1);
        Assert.False(Scenes.Load("Nowhere"));
        // A further frame shows that the refused load left nothing queued.
        Host.RunFrames(1);
        Assert.Equal("A", Scenes.CurrentName);
        Assert.NotNull(SceneObject.Find("a"));
        Assert.Contains(LogsOf(LogType.Error), e => e.Message.Contains("Nowhere"));
    }

    [Fact]
    public void FindSeesOnlyActiveLiveObjectsOldestFirst()
    {
        var first = new SceneObject("x");
        var second = new SceneObject("x");
        Assert.Same(first, SceneObject.Find("x"));
        first.SetActive(false);
        Assert.Same(second, SceneObject.Find("x"));
        // No frame runs after this call: a destroyed object must be out of reach of `Find` at
        // once, not only after clean-up.
        SceneObject.Destroy(second);
        Assert.Null(SceneObject.Find("x"));
        Assert.Null(SceneObject.Find("missing"));
    }

    /// <summary>
    /// Offers three kinds of target: a private method taking the string, a public one without
    /// parameters, and one that throws.
    /// </summary>
    private sealed class PluginReceiver : Component
    {
        public readonly List<string> Got = new();

        private void OnDeviceId(string id) => Got.Add("id:" + id);

        public void Ping() => Got.Add("ping");

        public void Broken(string _) => throw new FormatException("bad answer");
    }

    /// <summary>
    /// A second component with the same method name, to show that delivery does not end at the
    /// first match.
    /// </summary>
    private sealed class SecondReceiver : Component
    {
        public string? Last;

        internal void OnDeviceId(string id) => Last = id;
    }

    [Fact]
    public void AMessageReachesEveryReceiverOfTheNamedObject()
    {
        var plugin = new SceneObject("PluginUtility");
        var receiver = plugin.AddComponent<PluginReceiver>();
        var second = plugin.AddComponent<SecondReceiver>();

        Assert.True(SceneObject.SendMessageTo("PluginUtility", "OnDeviceId", "abc"));
        // `Ping` takes no parameter, so the argument is dropped and the call still counts as
        // delivered.
        Assert.True(SceneObject.SendMessageTo("PluginUtility", "Ping", "ignored"));
        Assert.Equal(new[] { "id:abc", "ping" }, receiver.Got);
        Assert.Equal("abc", second.Last);

        Assert.False(SceneObject.SendMessageTo("Nobody", "Ping", null));
        Assert.False(SceneObject.SendMessageTo("PluginUtility", "NoSuchMethod", "x"));
        // One warning for the missing object and one for the missing method.
        Assert.Equal(2, LogsOf(LogType.Warning).Count());

        // A receiver that throws has still been reached, so the result is true; the exception goes
        // to the log instead of the sender.
        Assert.True(SceneObject.SendMessageTo("PluginUtility", "Broken", "x"));
        var exception = Assert.Single(LogsOf(LogType.Exception));
        Assert.Contains("bad answer", exception.Message);
        Assert.Contains(nameof(PluginReceiver.Broken), exception.StackTrace);
    }

    [Fact]
    public async Task AMessagePostedFromAnotherThreadIsDeliveredInTheNextFrame()
    {
        var receiver = new SceneObject("DialogPlugin").AddComponent<PluginReceiver>();
        await Task.Run(() => EngineLoop.PostMessage("DialogPlugin", "OnDeviceId", "from-thread"));
        // Posting only queues the message; it is handed over when the loop runs a frame.
        Assert.Empty(receiver.Got);
        Host.RunFrames(1);
        Assert.Equal(new[] { "id:from-thread" }, receiver.Got);
    }
}
