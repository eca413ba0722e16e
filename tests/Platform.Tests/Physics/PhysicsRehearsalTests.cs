using RampRush.Platform.Physics;

namespace RampRush.Platform.Tests.Physics;

public class PhysicsRehearsalTests
{
    [Fact]
    public void The_rehearsal_lands_on_the_ground_and_hears_both_triggers()
    {
        var outcome = PhysicsRehearsal.Rehearse();

        // a body that never touched anything falls through the floor, one that never entered a trigger heard nothing
        Assert.True(outcome.Landed, $"ended at height {outcome.Height}");
        Assert.Equal(2, outcome.TriggerEntries);
    }

    [Fact]
    public void Asking_for_it_from_several_threads_at_once_returns_only_once_it_is_done()
    {
        Parallel.For(0, 4, _ => PhysicsRehearsal.Ensure());

        Assert.True(PhysicsRehearsal.Done);
    }
}
