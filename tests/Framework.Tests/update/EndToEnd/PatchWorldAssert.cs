namespace Framework.Tests.Update.EndToEnd;

/// <summary>Compares two snapshots of installed files, naming the first file that differs.</summary>
internal static class PatchWorldAssert
{
    public static void SameFiles(IReadOnlyDictionary<string, byte[]> expected, IReadOnlyDictionary<string, byte[]> actual)
    {
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), actual.Keys.Order(StringComparer.Ordinal));
        foreach (var (rel, bytes) in expected) Assert.True(bytes.AsSpan().SequenceEqual(actual[rel]), "content of " + rel);
    }
}
