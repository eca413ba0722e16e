/*
 * Plays the same crate drive twice, with and without trimming of the physics library's candidate
 * pair table, and compares the results. Drive returns the final poses, the table's slot count and
 * the gate entries of one crate. The trimmed run must end with a smaller table and exactly equal
 * poses.
 */
using System.Numerics;
using RampRush.Platform.Physics;

namespace RampRush.Platform.Tests.Physics;

public class CandidatePairsTests
{
    // A floor of touching tiles (every tile a candidate with its neighbours until they sleep),
    // crates thrown across it into each other and a gate they drive through.
    private static (Vector3 Position, Quaternion Rotation)[] Drive(bool trim, out int slots, out int gateEntries)
    {
        var crates = new List<Rigidbody>();
        var log = new TriggerLog();
        using var host = TestGame.Host(scene =>
        {
            for (int x = 0; x < 8; x++)
            {
                for (int z = 0; z < 8; z++)
                {
                    // Tiles 10.2 wide stand 10 apart, so neighbours overlap by 0.2. Their top is
                    // at y = 0.
                    scene.AddRoot(new GameObject($"Tile{x}{z}") { Position = new Vector3(x * 10 - 35, -0.5f, z * 10 - 35), Add = [new BoxCollider { Size = new Vector3(10.2f, 1, 10.2f) }] });
                }
            }
            scene.AddRoot(new GameObject("Gate") { Position = new Vector3(0, 1.5f, -8), Add = [new BoxCollider { IsTrigger = true, Size = new Vector3(30, 3, 1) }] });
            for (int i = 0; i < 6; i++)
            {
                var body = new Rigidbody { Mass = 500 + 100 * i };
                crates.Add(body);
                // The log sits on crate 0 alone, so the entry count is that crate's and not the
                // sum of six.
                var with = i == 0 ? new Component[] { body, new BoxCollider { Size = new Vector3(2, 1, 4) }, log } : [body, new BoxCollider { Size = new Vector3(2, 1, 4) }];
                scene.AddRoot(new GameObject($"Crate{i}") { Position = new Vector3(i * 2.5f - 6, 0.6f + 0.3f * i, -20 + i), Add = with });
            }
        });
        host.Frame();
        // The world is fetched after the first frame, and the switch is set before the crates are
        // thrown.
        PhysicsWorld.Of(host.Engine).TrimCandidatePairs = trim;
        for (int i = 0; i < crates.Count; i++)
        {
            // Even crates drift to +X and odd ones to -X, which drives them into each other on the
            // way to the gate.
            crates[i].Velocity = new Vector3((i % 2 == 0 ? 1 : -1) * 3f, 2f, 18f - i);
        }
        host.Seconds(4);
        slots = PhysicsWorld.Of(host.Engine).CandidatePairs.Slots;
        gateEntries = log.Entered.Count;
        return [.. crates.Select(c => (c.Position, c.Transform.Rotation))];
    }

    [Fact]
    public void The_trimmed_pair_table_gives_the_same_drive_to_the_last_bit()
    {
        var trimmed = Drive(trim: true, out int trimmedSlots, out int trimmedEntries);
        var full = Drive(trim: false, out int fullSlots, out int fullEntries);

        // Without this check, a table that was not found would leave both runs untrimmed and the
        // equal poses would prove nothing.
        Assert.True(new CandidatePairs(new Jitter2.World().DynamicTree).Found, "the physics library's pair table was not found: the trim does nothing");
        Assert.True(trimmedSlots <= 2048, $"the table has {trimmedSlots} slots");
        Assert.True(fullSlots > trimmedSlots);
        Assert.Equal(1, trimmedEntries);
        Assert.Equal(fullEntries, trimmedEntries);
        Assert.Equal(full, trimmed); // bit for bit: the solver's order does not follow the table's
    }
}
