/*
 * The three-component counterpart of Vector2, immutable and compared component by component
 * through the record struct. Distance goes through subtraction and magnitude, and operators return
 * new values.
 */
namespace HostEngine;

public readonly record struct Vector3(float x, float y, float z)
{
    public static readonly Vector3 Zero = new(0, 0, 0);
    public static readonly Vector3 One = new(1, 1, 1);
    public static Vector3 zero => Zero;
    public static Vector3 one => One;

    public float magnitude => MathF.Sqrt(x * x + y * y + z * z);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static Vector3 operator *(float s, Vector3 a) => new(a.x * s, a.y * s, a.z * s);
    /// <summary>
    /// Float division, so a zero divisor yields infinities or NaN rather than an exception.
    /// </summary>
    public static Vector3 operator /(Vector3 a, float s) => new(a.x / s, a.y / s, a.z / s);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        // A t outside 0..1 stops at an end: t = 1.5 gives b, up to float rounding.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    }

    /// <summary>
    /// Replaces the text the record would generate with a short tuple form.
    /// </summary>
    public override string ToString() => $"({x}, {y}, {z})";
}
