namespace RampRush.Platform.Rendering;

/// <summary>Surface looks the renderer knows besides a flat colour.</summary>
public enum SurfaceKind
{
    Flat,
    Checker,
    Stripes,
    Asphalt,
    Water,
    Grass,
    Finish,
    Glow,
}
