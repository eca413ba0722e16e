namespace RampRush.Backend.Raylib.Quirks;

/// <summary>
/// Tells from the raw press count (every press the X server reported) and the window library's
/// button state which clicks the state never showed: a press that came and went between two
/// frames. Our own connection reads events no earlier than the window library, so a raw press
/// may lead the state by a frame; a press is taken as hidden only when it has been released
/// and the state has still not shown it one frame later.
/// </summary>
internal sealed class HiddenClicks
{
    private long _seen;
    private bool _waited;

    /// <summary>
    /// One frame's reading; returns how many clicks the state missed.
    /// </summary>
    /// <param name="rawPresses">Raw presses counted so far.</param>
    /// <param name="rawReleases">Raw releases counted so far.</param>
    /// <param name="statePressed">The button state went from up to down this frame.</param>
    /// <param name="onWindow">The pointer is over the window (presses elsewhere are not ours).</param>
    public int Update(long rawPresses, long rawReleases, bool statePressed, bool onWindow)
    {
        if (statePressed)
        {
            _seen++;
        }
        long behind = rawPresses - _seen;
        if (!onWindow || behind <= 0)
        {
            // In step, or presses elsewhere, or raw events missed: follow the state.
            _seen = onWindow ? Math.Max(_seen, rawPresses) : rawPresses;
            _waited = false;
            return 0;
        }
        // A press still held will show in the state by itself.
        long hidden = behind - (rawPresses > rawReleases ? 1 : 0);
        if (hidden <= 0)
        {
            _waited = false;
            return 0;
        }
        if (!_waited)
        {
            _waited = true;
            return 0;
        }
        _waited = false;
        _seen += hidden;
        return (int)hidden;
    }
}
