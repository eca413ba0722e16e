namespace RampRush.Platform;

/// <summary>An RGBA colour with float channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>From 0-255 channels, e.g. <c>Color.Rgb(255, 140, 0)</c>.</summary>
    public static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex text such as "#FF8800" or "FF8800CC".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        int v = Convert.ToInt32(s.Length >= 6 ? s[..6] : s, 16);
        int a = s.Length >= 8 ? Convert.ToInt32(s[6..8], 16) : 255;
        return Rgb((v >> 16) & 255, (v >> 8) & 255, v & 255, a);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Color Scale(float k) => new(R * k, G * k, B * k, A);
}
