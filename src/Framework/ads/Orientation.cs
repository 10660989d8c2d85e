/*
 * Held by AdSize, where it counts towards equality and hashing.
 */
namespace CVAdvertise;

public enum Orientation
{
    Current = 0,
    Landscape = 1,
    Portrait = 2,
}
