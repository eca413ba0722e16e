/*
 * Replays short runs of frames through HiddenClicks.Update and checks the total of taps it
 * reports. The raw counts are running totals, so a click that begins and ends between two frames
 * shows as both counts rising while the button state stays up. Update has to remember earlier
 * frames, because the state may show the same press a frame later.
 */
using RampRush.Backend.Raylib.Quirks;

namespace RampRush.Backend.Tests.Quirks;

public class HiddenClicksTests
{
    // Each frame: raw presses and releases counted so far, whether the button state went down
    // this frame, whether the pointer is on the window; then the taps expected over the run.
    public static TheoryData<string, (long P, long R, bool Down, bool On)[], int> Runs => new()
    {
        { "a slow click, raw and state in step", [(1, 0, true, true), (1, 0, false, true), (1, 1, false, true), (1, 1, false, true)], 0 },
        { "a slow click whose raw press leads the state by a frame", [(1, 0, false, true), (1, 0, true, true), (1, 1, false, true), (1, 1, false, true)], 0 },
        { "a quick click the state never saw", [(1, 1, false, true), (1, 1, false, true), (1, 1, false, true)], 1 },
        { "a quick click read a frame before the state shows its press", [(1, 1, false, true), (1, 1, true, true), (1, 1, false, true)], 0 },
        { "two quick clicks in one frame", [(2, 2, false, true), (2, 2, false, true), (2, 2, false, true)], 2 },
        { "a quick click, then a press still held", [(2, 1, false, true), (2, 1, false, true), (2, 1, true, true), (2, 1, false, true)], 1 },
        { "a click outside the window", [(1, 1, false, false), (1, 1, false, true), (1, 1, false, true)], 0 },
        { "the state saw a press the raw events missed", [(0, 0, true, true), (1, 1, false, true), (1, 1, false, true)], 0 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Only_clicks_the_button_state_missed_become_taps(string run, (long P, long R, bool Down, bool On)[] frames, int taps)
    {
        // A new object for each run, as the counts start again from zero.
        var hidden = new HiddenClicks();
        int found = 0;
        foreach (var f in frames)
        {
            // Only the sum is compared, not the frame a tap comes in. Counts that stay at (1, 1)
            // for three frames must give one tap, not three.
            found += hidden.Update(f.P, f.R, f.Down, f.On);
        }
        Assert.True(taps == found, $"{run}: {found} taps, expected {taps}");
    }
}
