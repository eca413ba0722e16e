/*
 * Pins down the order in which behaviours receive their lifecycle callbacks. Test behaviours
 * append an id and a callback name to a list owned by the test, which then changes the scene or
 * runs frames and compares the whole list, so an extra, missing or misplaced call fails. The last
 * two tests use a behaviour that throws, to show both settings for callback exceptions: logged, or
 * raised out of the frame.
 */
namespace RampRush.Platform.Tests.Core;

public class LifecycleTests
{
    // The frame's passes skip behaviours with no body of their own for a callback: one inherited
    // from a base class still counts, and each pass keeps the behaviours' order.
    [Fact]
    public void Each_pass_reaches_the_behaviours_that_fill_it_in_in_order_inherited_bodies_too()
    {
        var journal = new List<string>();
        using var host = TestGame.Host(scene => scene.AddRoot(new GameObject("Passes")
        {
            Add =
            [
                new FixedOnly { Id = "f", Journal = journal },
                new Quiet(),
                new LateFromBase { Id = "b", Journal = journal },
                new FixedOnly { Id = "g", Journal = journal },
            ],
        }));
        host.Frame();
        // The fixed pass goes through the whole object before the update pass begins, so g.fixed
        // precedes b.update although b was added before g. Quiet leaves no trace.
        Assert.Equal(["f.fixed", "g.fixed", "b.update", "b.late"], journal);
    }

    private sealed class FixedOnly : Behaviour
    {
        public List<string> Journal { get; set; } = new();
        public string Id { get; set; } = "";

        protected internal override void OnFixedUpdate(float dt) => Journal.Add(Id + ".fixed");
    }

    private sealed class Quiet : Behaviour
    {
    }

    private abstract class LateBase : Behaviour
    {
        public List<string> Journal { get; set; } = new();
        public string Id { get; set; } = "";

        protected internal override void OnUpdate() => Journal.Add(Id + ".update");

        protected internal override void OnLateUpdate() => Journal.Add(Id + ".late");
    }

    /// <summary>
    /// Overrides nothing itself, so its two entries in the journal show that bodies inherited from
    /// LateBase are found.
    /// </summary>
    private sealed class LateFromBase : LateBase
    {
    }

    [Fact]
    public void Callbacks_follow_the_lifecycle_through_nested_activation_and_destruction()
    {
        var journal = new List<string>();
        GameObject parent = null!, child = null!;
        using var host = TestGame.Host(scene =>
        {
            // Built before the parent because the parent's initialiser takes it as a child.
            child = new GameObject("Child") { Add = [new Spy { Id = "c", Journal = journal }] };
            parent = new GameObject("Parent") { Add = [new Spy { Id = "p", Journal = journal }], With = [child] };
            scene.AddRoot(parent);
        });
        // Create and enable have run by the time the host is returned, the parent's pair before
        // the child's. Start waits for the first frame, where both starts come before either
        // update.
        Assert.Equal(["p.create", "p.enable", "c.create", "c.enable"], journal);
        host.Frame();
        Assert.Equal(["p.create", "p.enable", "c.create", "c.enable", "p.start", "c.start", "p.update", "c.update"], journal);

        journal.Clear();
        parent.SetActive(false); // a parent's deactivation reaches the child
        Assert.Equal(["p.disable", "c.disable"], journal);
        child.SetActive(false);  // no change in hierarchy: nothing fires
        parent.SetActive(true);
        // The child was switched off by its own flag in the meantime, so reactivating the parent
        // does not enable it.
        Assert.Equal(["p.disable", "c.disable", "p.enable"], journal);
        child.SetActive(true);
        Assert.Equal(["p.disable", "c.disable", "p.enable", "c.enable"], journal); // created and started once only

        journal.Clear();
        parent.Destroy();
        Assert.Empty(journal); // destruction waits for the end of the frame
        host.Frame();
        // Disabling goes from parent to child, destroying from child to parent, so the parent's
        // destroy callback comes after its child's.
        Assert.Equal(["p.disable", "c.disable", "c.destroy", "p.destroy"], journal);
        Assert.True(parent.IsDestroyed);
    }

    [Fact]
    public void An_object_first_activated_later_is_created_then_and_started_before_its_first_update()
    {
        var journal = new List<string>();
        GameObject late = null!;
        using var host = TestGame.Host(scene =>
        {
            late = new GameObject("Late") { Active = false, Add = [new Spy { Id = "l", Journal = journal }] };
            scene.AddRoot(late);
        });
        host.Frames(3);
        // Even create is held back while the object is inactive; being in the scene is not enough.
        Assert.Empty(journal);
        late.SetActive(true);
        // Activation calls create and enable at once, outside a frame, and leaves start to the
        // next frame.
        Assert.Equal(["l.create", "l.enable"], journal);
        host.Frame();
        Assert.Equal(["l.create", "l.enable", "l.start", "l.update"], journal);
    }

    [Fact]
    public void A_root_added_to_wake_last_comes_alive_after_roots_added_after_it()
    {
        var journal = new List<string>();
        using var host = TestGame.Host(scene =>
        {
            scene.AddRoot(new GameObject("A") { Add = [new Spy { Id = "a", Journal = journal }] });
            scene.AddRootLast(new GameObject("Manager") { Add = [new Spy { Id = "m", Journal = journal }] });
            scene.AddRoot(new GameObject("B") { Add = [new Spy { Id = "b", Journal = journal }] });
        });
        host.Frame();
        // The manager was added second but is last both to be created and to start. Updates are
        // filtered out because only the waking order matters here.
        Assert.Equal(["a.create", "a.enable", "b.create", "b.enable", "m.create", "m.enable", "a.start", "b.start", "m.start"], journal.Where(e => !e.EndsWith(".update")));
    }

    [Fact]
    public void A_component_switched_off_on_its_own_gets_disable_and_enable_only()
    {
        var journal = new List<string>();
        Spy spy = null!;
        using var host = TestGame.Host(scene => scene.AddRoot(new GameObject("O") { Add = [spy = new Spy { Id = "s", Journal = journal }] }));
        // Gets create, enable and start out of the way, so the cleared journal shows only what the
        // switch causes.
        host.Frame();
        journal.Clear();
        spy.Enabled = false;
        spy.Enabled = true;
        Assert.Equal(["s.disable", "s.enable"], journal);
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;

        protected internal override void OnUpdate()
        {
            // Counted before the throw, so failed calls count as well.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        var thrower = new Thrower();
        // The option has to be turned off here: with the test host's default the exception would
        // leave the frame, as the next test shows.
        using var host = TestGame.Host(
            scene => scene.AddRoot(new GameObject("O") { Add = [thrower, new Spy { Id = "after", Journal = journal }] }),
            o => o.ThrowOnCallbackException = false);
        host.Frames(2);
        // Two updates in two frames: a behaviour that threw is called again in the next frame, not
        // switched off.
        Assert.Equal(2, thrower.Updates);
        Assert.Contains("after.update", journal);
        // The last fragment is how .NET begins a stack trace line, so its presence shows that the
        // trace was logged along with the message.
        Assert.Contains(host.Engine.Log.Snapshot(), l => l.Contains("OnUpdate of Thrower") && l.Contains("boom") && l.Contains("   at "));
    }

    [Fact]
    public void Tests_can_turn_a_callback_exception_into_a_failure()
    {
        using var host = TestGame.Host(scene => scene.AddRoot(new GameObject("O") { Add = [new Thrower()] }));
        // What comes out is a CallbackException, not the InvalidOperationException the behaviour
        // threw.
        Assert.Throws<CallbackException>(() => host.Frame());
    }
}
