/*
 * Tests the life of scene objects and their components: when Awake, OnEnable, Start, the updates,
 * OnDisable and OnDestroy run, and in what order. Probe components write "name.Event" entries to
 * the shared Journal, and Host.RunFrames moves time on by whole frames, so most tests compare the
 * journal with an expected list. Awake and OnEnable run inside the call that makes a component
 * active, while Start waits for a frame. Destroy takes effect at the end of a frame,
 * DestroyImmediate within the call.
 */
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Tests;

public class LifecycleTests : EngineTestBase
{
    [Fact]
    public void ComponentLivesThroughAwakeEnableStartUpdatesDisableAndDestroy()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Probe>();
        // Both entries are there before any frame has run, so AddComponent itself calls Awake and
        // OnEnable on an active object.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Journal.Entries);

        Host.RunFrames(2);
        obj.SetActive(false);
        // A frame with the object inactive must add nothing to the journal. After it is activated
        // again OnEnable repeats, but Awake and Start do not.
        Host.RunFrames(1);
        obj.SetActive(true);
        Host.RunFrames(1);
        SceneObject.Destroy(obj);
        // Destroy only marks the object here. The teardown comes with the next frame, which runs
        // no more updates for it.
        Assert.False(obj.IsDestroyed);
        Host.RunFrames(2);

        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable",
            "a.Start", "a.Update", "a.LateUpdate",
            "a.Update", "a.LateUpdate",
            "a.OnDisable",
            "a.OnEnable", "a.Update", "a.LateUpdate",
            "a.OnDisable", "a.OnDestroy",
        }, Journal.Entries);
        Assert.True(obj.IsDestroyed);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void DestroyCalledDuringUpdateStopsUpdatesAtOnceAndTearsDownAtTheEndOfTheFrame()
    {
        var victim = new SceneObject("victim");
        victim.AddComponent<Probe>();
        var killer = new SceneObject("killer").AddComponent<Probe>();
        var after = new SceneObject("after").AddComponent<Probe>();
        Host.RunFrames(1);
        Journal.Entries.Clear();

        // killer updates after victim; it destroys victim and a child of its own; "after" must still update.
        var child = new SceneObject("child", killer.SceneObject);
        child.AddComponent<Probe>();
        // Lets the child have its Awake, OnEnable and Start in a frame of its own, so that the
        // journal cleared below holds just the frame with the destruction.
        Host.RunFrames(1);
        Journal.Entries.Clear();
        killer.OnUpdate = _ => { SceneObject.Destroy(victim); SceneObject.Destroy(child); };
        Host.RunFrames(1);

        // The victim was created before the killer, so its Update has already run, but its
        // LateUpdate is dropped. The child comes after the killer and gets neither. Teardown
        // follows all late updates, in the order of the Destroy calls.
        Assert.Equal(new[]
        {
            "victim.Update", "killer.Update", "after.Update",
            "killer.LateUpdate", "after.LateUpdate",
            "victim.OnDisable", "victim.OnDestroy", "child.OnDisable", "child.OnDestroy",
        }, Journal.Entries);
        Assert.True(victim.IsDestroyed);
        Assert.Empty(killer.SceneObject.Transform.Children);
    }

    [Fact]
    public void AwakeWaitsForTheObjectToBeActiveAndStartForTheComponentToBeEnabled()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent);
        var probe = child.AddComponent<Probe>();
        // ActiveSelf is the object's own switch, while ActiveInHierarchy also needs every parent
        // to be active. Awake depends on the latter.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Host.RunFrames(1);
        Assert.Empty(Journal.Entries);

        // Disabled before the parent is activated, so the two conditions are met one at a time:
        // activation alone brings Awake, and enabling then brings OnEnable and Start.
        probe.Enabled = false;
        parent.SetActive(true);
        Host.RunFrames(1);
        Assert.Equal(new[] { "child.Awake" }, Journal.Entries);

        probe.Enabled = true;
        Host.RunFrames(1);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable", "child.Start", "child.Update", "child.LateUpdate" }, Journal.Entries);
    }

    [Fact]
    public void UpdatesRunInCreationOrderAndAComponentAddedDuringUpdateStartsNextFrame()
    {
        // The names are out of alphabetical order on purpose: the expected b, c, a can come from
        // creation order but not from sorting by name.
        var b = new SceneObject("b").AddComponent<Probe>();
        new SceneObject("c").AddComponent<Probe>();
        var a = new SceneObject("a").AddComponent<Probe>();
        b.OnUpdate = p =>
        {
            // Updates already counts the running update, so this is true in the first frame alone
            // and exactly one late object is made.
            if (p.Updates == 1) new SceneObject("late").AddComponent<Probe>();
        };
        Host.RunFrames(1);
        Assert.Equal(new[] { "b.Update", "c.Update", "a.Update" }, Journal.Of("").Where(e => e.EndsWith(".Update")));
        // Awake and OnEnable run at once, inside the update of "b", but Start and the updates wait
        // for the next frame even though this one is still going on.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Journal.Of("late."));

        Host.RunFrames(1);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate" }, Journal.Of("late."));
        Assert.Equal(2, a.Updates);
    }

    [Fact]
    public void DeactivatingAParentDisablesEveryComponentBelowAndReactivatingEnablesThemAgain()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        leaf.AddComponent<Probe>();
        // Switching mid off disables the leaf. Switching root off and on then changes nothing for
        // it, because mid still keeps it inactive, so the journal gets one OnDisable and, once mid
        // is back on, one OnEnable.
        mid.SetActive(false);
        root.SetActive(false);
        root.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        mid.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        // Moving under an inactive parent is a deactivation too.
        var off = new SceneObject("off");
        off.SetActive(false);
        leaf.Transform.SetParent(off.Transform);
        Assert.Equal(new[] { "leaf.Awake", "leaf.OnEnable", "leaf.OnDisable", "leaf.OnEnable", "leaf.OnDisable" }, Journal.Entries);
    }

    [Fact]
    public void ComponentsAreFoundByTypeOnTheObjectAndBelowAndRemovedWhenDestroyed()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var hidden = new SceneObject("hidden", root);
        hidden.SetActive(false);
        var probe = child.AddComponent<Probe>();
        var hiddenRunner = hidden.AddComponent<Runner>();

        Assert.Null(root.GetComponent<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Component>());
        // The search skips inactive objects unless told otherwise, so the Runner on the hidden
        // child is not found.
        Assert.Null(root.GetComponentInChildren<Runner>());
        Assert.Same(hiddenRunner, root.GetComponentInChildren<Runner>(includeInactive: true));
        // The two are the Probe and the Runner; the objects' transforms are not counted as
        // components.
        Assert.Equal(2, root.GetComponentsInChildren<Component>(includeInactive: true).Count);
        Assert.Same(probe, child.GetComponentInParent<Probe>());
        Assert.Same(probe, SceneObject.FindComponent<Probe>());

        SceneObject.Destroy(probe);
        // A destroyed component can still be found until the frame has ended. Destroying it leaves
        // its object alive.
        Assert.Same(probe, child.GetComponent<Probe>());
        Host.RunFrames(1);
        Assert.Null(child.GetComponent<Probe>());
        Assert.True(probe.IsDestroyed);
        Assert.False(child.IsDestroyed);
        // Destroyed before its first frame: it never started.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable", "child.OnDisable", "child.OnDestroy" }, Journal.Entries);
    }

    [Fact]
    public void AComponentThatDestroysItsObjectInAwakeIsNeverEnabled()
    {
        var obj = new SceneObject("dup");
        obj.AddComponent<SelfDestroying>();
        Host.RunFrames(1);
        Assert.True(obj.IsDestroyed);
        // There is no OnEnable entry, and so no OnDisable either: a component that was never
        // enabled goes straight to OnDestroy.
        Assert.Equal(new[] { "dup.Awake", "dup.OnDestroy" }, Journal.Entries);
    }

    /// <summary>
    /// Probe's Awake writes the journal entry first, then the object is destroyed while
    /// AddComponent is still running.
    /// </summary>
    private sealed class SelfDestroying : Probe
    {
        protected override void Awake()
        {
            base.Awake();
            // The first SceneObject is the type with its static Destroy; the argument is the
            // inherited property that holds this component's own object.
            SceneObject.Destroy(SceneObject);
        }
    }

    [Fact]
    public void AddingToADestroyedObjectOrParentingIntoACycleIsRefused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        // b is already below a, so making it a's parent would close a loop. The refused call must
        // leave the existing parent link as it was.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Same(a.Transform, b.Transform.Parent);
        // No frame is run here: DestroyImmediate has finished with the object and its children
        // when it returns.
        SceneObject.DestroyImmediate(a);
        Assert.True(b.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => b.AddComponent<Probe>());
    }
}
