using System.Globalization;
using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>A label showing a loading percentage; scenes bind <see cref="TextValueCahnge"/> to a value source such as a slider.</summary>
public sealed class TextLoading : Behaviour
{
    /// <summary>The label on this object; none until the first frame (values that come earlier are dropped).</summary>
    public Label? percentagetxt;

    protected override void OnStart() => percentagetxt = GameObject.GetComponent<Label>()!;

    public void TextValueCahnge(float value)
    {
        if (percentagetxt == null)
        {
            return;
        }
        int n = (int)MathF.Round(value + 1f, MidpointRounding.ToEven);
        percentagetxt.Text = n.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
