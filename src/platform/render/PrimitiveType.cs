namespace Handful.Platform.Render;

/// <summary>The shapes the renderer can draw without a model file.</summary>
public enum PrimitiveType
{
    /// <summary>Unit cube centred on the origin.</summary>
    Cube = 0,
    /// <summary>Sphere of diameter 1.</summary>
    Sphere = 1,
    /// <summary>Cylinder of diameter 1 and height 2 along Y (the common engine convention).</summary>
    Cylinder = 2,
    /// <summary>Capsule of diameter 1 and total height 2 along Y.</summary>
    Capsule = 3,
    /// <summary>10 x 10 plane in XZ facing +Y.</summary>
    Plane = 4,
    /// <summary>1 x 1 quad in XY facing -Z (towards a camera looking along +Z).</summary>
    Quad = 5,
}
