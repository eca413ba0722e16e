using System.Numerics;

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
}
