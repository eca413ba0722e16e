namespace RampRush.Platform.UI;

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
