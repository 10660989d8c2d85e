using System.Text.RegularExpressions;

namespace Velbrook.IBOXDB;

/// <summary>
/// Table names come from scripts and cannot be SQL parameters, so only plain identifiers pass, and they are
/// quoted as well; keys and data are always bound as parameters.
/// </summary>
internal static partial class DBNames
{
    private const int MaxLength = 64;

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$", RegexOptions.CultureInvariant)]
    private static partial Regex IdentifierPattern();

    public static bool IsValidTable(string? name) =>
        name is { Length: > 0 and <= MaxLength }
        && IdentifierPattern().IsMatch(name)
        && !name.StartsWith("sqlite_", StringComparison.OrdinalIgnoreCase);

    /// <summary>The table name quoted for SQL; throws for anything that is not a plain identifier.</summary>
    public static string Quote(string? name)
    {
        if (!IsValidTable(name)) throw new ArgumentException("invalid table name: " + Printable(name));
        return "\"" + name + "\"";
    }

    /// <summary>A refused name as it may appear in a log line: bounded and on one line.</summary>
    public static string Printable(string? name)
    {
        if (name is null) return "(null)";
        var s = name.Length > 80 ? name[..80] + "..." : name;
        return "\"" + s.Replace("\r", "\\r").Replace("\n", "\\n") + "\"";
    }
}
