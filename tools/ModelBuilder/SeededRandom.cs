namespace ModelBuilding;

/// <summary>SplitMix64: the same numbers for a seed on every machine and runtime version.</summary>
public sealed class SeededRandom(ulong seed)
{
    private ulong m_State = seed;

    public ulong Next()
    {
        ulong z = m_State += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => (float)(((Next() >> 40) / (double)(1UL << 24) * 2.0) - 1.0);
}
