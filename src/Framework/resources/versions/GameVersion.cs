/*
 * Parses, builds and compares three-part versions. Text enters through the string GetVersion or
 * through Create, which treat missing or short input differently, while a revision id is split
 * back into parts by FormatSvnIdToStr. Equality, hashing and ordering look only at apkId, sub and
 * little, so svnId and versionStr never affect a comparison. The default fields are static and
 * shared by all callers: Create reads two of them for empty input, and the integer GetVersion
 * overwrites defaultSvnId.
 */
using System.Globalization;

namespace Framework.Resources;

/// <summary>A dotted three-part version and its revision id (minor part times 10000 plus patch part).</summary>
public class GameVersion
{
    public static int defaultApkId = 1;
    public static int defaultSub = 0;
    public static int defaultSvnId = 0;

    public int apkId;
    public int sub;
    public int little;
    public int svnId;
    public string versionStr = "";

    /// <summary>Null for an empty text or fewer than three parts; a non-numeric part throws a format error.</summary>
    public static GameVersion? GetVersion(string? versionStr)
    {
        if (string.IsNullOrEmpty(versionStr)) return null;
        var parts = versionStr.Split('.');
        // Parts after the third are ignored, though versionStr keeps the whole text.
        if (parts.Length < 3) return null;
        var v = new GameVersion
        {
            apkId = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture),
            sub = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture),
            little = int.Parse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture),
            versionStr = versionStr,
        };
        // The first part is left out: "1.3.45" gives 45 + 3 * 10000 = 30045.
        v.svnId = v.little + v.sub * 10000;
        return v;
    }

    public static GameVersion GetVersion(int svnRevisionId)
    {
        // Clamped before it is stored, so defaultSvnId never receives a value below 1 here.
        if (svnRevisionId < 2) svnRevisionId = 1;
        defaultSvnId = svnRevisionId;
        return FormatSvnIdToStr(svnRevisionId);
    }

    /// <summary>
    /// Splits by division and remainder: 30045 gives little 45, sub 3 and apkId 0 + 1, hence
    /// "1.3.45". Ids below 2 become 1, giving "1.0.1".
    /// </summary>
    public static GameVersion FormatSvnIdToStr(int svnRevisionId)
    {
        if (svnRevisionId < 2) svnRevisionId = 1;
        var v = new GameVersion
        {
            little = svnRevisionId % 10000,
            sub = svnRevisionId / 10000,
            apkId = svnRevisionId / 100000000 + 1,
            svnId = svnRevisionId,
        };
        v.versionStr = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", v.apkId, v.sub, v.little);
        return v;
    }

    /// <summary>
    /// Never returns null: empty input takes the defaults, and a part count other than three leaves
    /// all parts 0. A non-numeric part throws. svnId and versionStr keep their initial values.
    /// </summary>
    public static GameVersion Create(string? version)
    {
        var v = new GameVersion();
        if (string.IsNullOrEmpty(version))
        {
            v.apkId = defaultApkId;
            v.sub = defaultSub;
            v.little = 0;
            return v;
        }
        var parts = version.Split('.');
        if (parts.Length == 3)
        {
            v.apkId = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            v.sub = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            v.little = int.Parse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        return v;
    }

    /// <summary>
    /// Replaces version even when it returns false; the result tells only whether content was
    /// given.
    /// </summary>
    public static bool ParseVersion(string? content, ref GameVersion version)
    {
        version = Create(content);
        return !string.IsNullOrEmpty(content);
    }

    /// <summary>
    /// A difference in any part counts: local 1.2.3 against remote 1.2.4 is true.
    /// </summary>
    public static bool IsNeedUpdateApk(GameVersion localVersion, GameVersion remoteVersion) => localVersion < remoteVersion;

    public override bool Equals(object? obj) =>
        obj is GameVersion other && apkId == other.apkId && sub == other.sub && little == other.little;

    public override int GetHashCode() => HashCode.Combine(apkId, sub, little);

    public static bool operator ==(GameVersion? a, GameVersion? b)
    {
        if (a is null || b is null) return a is null && b is null;
        return a.apkId == b.apkId && a.sub == b.sub && a.little == b.little;
    }

    public static bool operator !=(GameVersion? a, GameVersion? b) => !(a == b);

    /// <summary>
    /// The first differing part decides, numerically, so 1.10.0 is above 1.9.9. Unlike ==, the
    /// ordering operators need non-null operands.
    /// </summary>
    public static bool operator >(GameVersion a, GameVersion b)
    {
        if (a.apkId != b.apkId) return a.apkId > b.apkId;
        if (a.sub != b.sub) return a.sub > b.sub;
        return a.little > b.little;
    }

    public static bool operator <(GameVersion a, GameVersion b) => !(a > b) && !a.Equals(b);

    public override string ToString() => versionStr;
}
