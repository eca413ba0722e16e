namespace RampRush.Platform.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Something drawn on a canvas at its object's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether clicks stop here (and go to the nearest handler above).</summary>
    public bool RaycastTarget { get; set; } = true;

    internal override bool WantsFrameCallbacks => false;
}

/// <summary>A filled shape: a rounded rectangle by default, or a named sprite the backend draws.</summary>
public sealed class Image : Graphic
{
    /// <summary>Sprite key ("" = plain rounded rectangle; e.g. "circle", "coin", "lock", "arrow-left").</summary>
    public string Sprite { get; set; } = "";

    /// <summary>Corner radius in canvas units for rectangles.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Second colour for gradients (top to bottom), or null for flat.</summary>
    public Color? GradientTo { get; set; }

    /// <summary>Outline colour, or null for none.</summary>
    public Color? Outline { get; set; }

    /// <summary>Draws a soft drop shadow under the shape.</summary>
    public bool Shadow { get; set; }

    /// <summary>Rotation of the sprite in degrees (steering wheels, spinners).</summary>
    public float Rotation { get; set; }
}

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
