namespace RampRush.Platform.Rendering;

public enum ShapeKind
{
    /// <summary>A unit cube centred on the object.</summary>
    Box,

    /// <summary>A ramp: unit footprint, rising from the front-bottom edge (-Z) to the back-top edge (+Z).</summary>
    Wedge,

    /// <summary>A unit cylinder along local Y, centred.</summary>
    Cylinder,

    Sphere,

    /// <summary>A flat unit square in the XZ plane.</summary>
    Plane,

    /// <summary>A unit cube with its edges and corners cut off (car bodies, kerb stones, crates).</summary>
    Bevel,

    /// <summary>A unit box whose top is drawn in: narrower at the sides, raked more at the front (+Z) than at the back.</summary>
    Cabin,

    /// <summary>A ten-sided cone along local Y, its base at -0.5 and its point at +0.5.</summary>
    Cone,

    /// <summary>The upper half of a ball stretched to fill the unit box, its flat base at -0.5 (hills, bushes).</summary>
    Dome,

    /// <summary>A lumpy stone filling most of the unit box.</summary>
    Rock,

    /// <summary>
    /// A low rounded hill filling the unit box, its flat base at -0.5: a paraboloid, so its side
    /// meets the ground at a slope of twice its height over its radius, never a wall (land a car
    /// drives onto).
    /// </summary>
    Mound,
}
