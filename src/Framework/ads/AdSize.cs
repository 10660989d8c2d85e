/*
 * Describes a banner's dimensions as an immutable value that CvAdAndroidSdk.ShowBanner turns into
 * a Java size. The public constructors and the factory methods all end in the private constructor,
 * which stores its four values without any range check. Equality, hashing and text all use those
 * same four values.
 */
namespace CVAdvertise;

/// <summary>A banner size: a fixed size, the smart banner, or an anchored adaptive width.</summary>
public class AdSize
{
    public enum Type
    {
        Standard = 0,
        SmartBanner = 1,
        AnchoredAdaptive = 2,
    }

    private readonly Type type;
    private readonly Orientation orientation;
    private readonly int width;
    private readonly int height;

    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize IABBanner = new(468, 60);
    public static readonly AdSize Leaderboard = new(728, 90);
    /// <summary>
    /// Carries 0x0, so its kind, not its dimensions, tells it apart.
    /// </summary>
    public static readonly AdSize SmartBanner = new(0, 0, Type.SmartBanner);

    public AdSize(int width, int height)
        : this(width, height, Type.Standard)
    {
    }

    /// <summary>
    /// Leaves the orientation at Current; only the adaptive factories can choose another.
    /// </summary>
    public AdSize(int width, int height, Type type)
        : this(type, Orientation.Current, width, height)
    {
    }

    private AdSize(Type type, Orientation orientation, int width, int height)
    {
        this.type = type;
        this.orientation = orientation;
        this.width = width;
        this.height = height;
    }

    public int Width => width;

    public int Height => height;

    public Type AdType => type;

    public Orientation Orientation => orientation;

    /// <summary>
    /// The height stays 0 because only width and orientation are given: 360 with Portrait yields
    /// type AnchoredAdaptive, 360x0.
    /// </summary>
    public static AdSize CreateAnchoredAdaptiveAdSize(int width, Orientation orientation) =>
        new(Type.AnchoredAdaptive, orientation, width, 0);

    public static AdSize GetLandscapeAnchoredAdaptiveBannerAdSizeWithWidth(int width) =>
        CreateAnchoredAdaptiveAdSize(width, Orientation.Landscape);

    public static AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width) =>
        CreateAnchoredAdaptiveAdSize(width, Orientation.Portrait);

    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width) =>
        CreateAnchoredAdaptiveAdSize(width, Orientation.Current);

    /// <summary>
    /// A new AdSize(320, 50) equals Banner, while portrait and landscape adaptive sizes of one
    /// width differ. The runtime types must match too.
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is AdSize other && other.GetType() == GetType()
        && other.type == type && other.orientation == orientation && other.width == width && other.height == height;

    // Null on either side compares by reference, so "size == null" is a plain test.
    public static bool operator ==(AdSize? a, AdSize? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(AdSize? a, AdSize? b) => !(a == b);

    public override int GetHashCode()
    {
        unchecked
        {
            // Mixes the same four fields that Equals compares, so equal sizes hash alike; a field
            // added to one must go into both.
            int hash = 71 * 11;
            hash ^= width;
            hash = (hash * 11) ^ height;
            hash = (hash * 11) ^ (int)type;
            hash = (hash * 11) ^ (int)orientation;
            return hash;
        }
    }

    public override string ToString() => $"AdSize({type}, {orientation}, {width}x{height})";
}
