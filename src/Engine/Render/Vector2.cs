/*
 * An immutable pair of floats for positions and sizes, with arithmetic that returns new values.
 * Equality comes from the record struct and compares components exactly, without a tolerance. The
 * axis indexer and With let layout code handle horizontal (0) and vertical (1) with the same
 * logic.
 */
namespace HostEngine;

public readonly record struct Vector2(float x, float y)
{
    public static readonly Vector2 Zero = new(0, 0);
    public static readonly Vector2 One = new(1, 1);
    public static Vector2 zero => Zero;
    public static Vector2 one => One;
    public static Vector2 up => new(0, 1);
    public static Vector2 right => new(1, 0);

    /// <summary>
    /// Throws for an axis other than 0 or 1, whereas With treats any non-zero axis as y.
    /// </summary>
    public float this[int axis] => axis == 0 ? x : axis == 1 ? y : throw new ArgumentOutOfRangeException(nameof(axis));

    public float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Avoids the square root, which is enough for comparing lengths.
    /// </summary>
    public float sqrMagnitude => x * x + y * y;

    public Vector2 normalized
    {
        get
        {
            var m = magnitude;
            // Vectors of length 0.00001 or less give Zero, which avoids dividing by zero or
            // magnifying rounding noise.
            return m > 1e-5f ? new Vector2(x / m, y / m) : Zero;
        }
    }

    /// <summary>The same vector with one axis replaced.</summary>
    public Vector2 With(int axis, float value) => axis == 0 ? this with { x = value } : this with { y = value };

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float s) => new(a.x * s, a.y * s);
    public static Vector2 operator *(float s, Vector2 a) => new(a.x * s, a.y * s);
    public static Vector2 operator /(Vector2 a, float s) => new(a.x / s, a.y / s);

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    /// <summary>
    /// Holds t to 0..1, so the result stays between the ends; LerpUnclamped may go past them.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);
    /// <summary>
    /// Explicit because z is dropped; the opposite conversion loses nothing and sets z to 0.
    /// </summary>
    public static explicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public override string ToString() => $"({x}, {y})";
}
