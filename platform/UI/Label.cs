namespace RampRush.Platform.UI;

/// <summary>A text label.</summary>
public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    private int _number;
    private string? _numberText;

    /// <summary>
    /// Shows a whole number in decimal. For labels rewritten every frame: the text is formatted
    /// only when the number (or the text set meanwhile) changed, so an unchanged number allocates nothing.
    /// </summary>
    public void SetNumber(int value)
    {
        if (_numberText == null || value != _number || !ReferenceEquals(Text, _numberText))
        {
            _number = value;
            _numberText = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Text = _numberText;
    }

    public float FontSize { get; set; } = 28;

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Draws a dark shadow behind the text for legibility over the 3D view.</summary>
    public bool Shadow { get; set; }
}
