using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>
/// Types a message into the label on its object one character at a time, holds the whole message,
/// empties the label and starts over, for as long as it is enabled.
/// </summary>
public sealed class CustomTyping : Behaviour
{
    public string msg = "";
    public float delay = 0.1f;
    public float CompleteTextDelay = 3f;
    private string currentText = "";

    private Label? Text => GameObject.GetComponent<Label>();

    protected override void OnEnable()
    {
        if (Text is { } label)
        {
            label.Text = "";
        }
        StartRoutine(ShowText());
    }

    protected override void OnDisable() => StopAllRoutines();

    /// <summary>Starts one more typing cycle alongside any running one (for buttons and animation events).</summary>
    public void ShowWriting() => StartRoutine(ShowText());

    /// <summary>
    /// One prefix per step, the empty one first, each shown for <see cref="delay"/>; the full
    /// message stays a further <see cref="CompleteTextDelay"/>. The fields are read at every step.
    /// </summary>
    public IEnumerator<Wait> ShowText()
    {
        while (true)
        {
            int i = 0;
            while (i <= (msg ?? "").Length)
            {
                currentText = (msg ?? "")[..i];
                if (Text is { } label)
                {
                    label.Text = currentText;
                }
                yield return Wait.Seconds(delay);
                i++;
            }
            yield return Wait.Seconds(CompleteTextDelay);
        }
    }
}
