/*
 * Holds four floats as an immutable value, compared component by component for equality.
 */
namespace HostEngine;

public readonly record struct Vector4(float x, float y, float z, float w)
{
    public static readonly Vector4 Zero = new(0, 0, 0, 0);
    public static Vector4 zero => Zero;

    public override string ToString() => $"({x}, {y}, {z}, {w})";
}
