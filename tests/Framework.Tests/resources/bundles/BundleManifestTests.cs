/*
 * Checks how BundleManifest reads its JSON into a map of keys to bundles, writes it back and
 * judges the dependency graph, and how BundleInfo passes through protobuf streams. Most cases give
 * text to Parse and query the result; Manifest generates the large graphs and Encode the bytes.
 * Malformed text or too many keys make Parse throw, whereas cycles and over-deep chains leave the
 * manifest usable and are logged and reported per key.
 */
using System.Text;
using Framework.Resources;
using Google.Protobuf;
using HostEngine;

namespace Framework.Tests.Resources.Bundles;

public class BundleManifestTests
{
    [Fact]
    public void Pairs_keys_with_values_up_to_the_shorter_list()
    {
        // Three keys meet two values, so pairing stops after b and c does not enter the map.
        const string json =
            """
            {"keys": ["a", "b", "c"],
             "values": [{"_path": "a.bundle", "_deps": ["b"]}, {"_path": "b.bundle"}]}
            """;

        var m = BundleManifest.Parse(json);

        Assert.Equal(new[] { "a", "b" }, m.BundleMap.Keys.Order());
        Assert.Equal("a.bundle", m.Get("a")!.path);
        Assert.True(m.TryGetDeps("a", out var deps));
        Assert.Equal(new[] { "b" }, deps);
        // b has no _deps member but is listed, so it succeeds with an empty list; the unlisted c
        // fails with null.
        Assert.True(m.TryGetDeps("b", out var none));
        Assert.Empty(none!);
        Assert.False(m.TryGetDeps("c", out var missing));
        Assert.Null(missing);
        Assert.Null(m.Get("c"));
    }

    [Theory]
    [InlineData("""{"keys": ["a", "a"], "values": [{"_path": "1"}, {"_path": "2"}]}""", "key a occurs twice")]
    [InlineData("""{"keys": ["a"], "values": [{"_path": 5}]}""", "\"_path\" must be a string")]
    [InlineData("""{"keys": "a"}""", "\"keys\" must be an array")]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"keys": ["\ud800"], "values": [{"_path": "1"}]}""", "not valid JSON")]
    [InlineData("""{"keys": ["a"], "values": [{"_path": "x\udc00"}]}""", "not valid JSON")]
    [InlineData("""{"keys": ["a"], "values": [{"_deps": ["\ud800"]}]}""", "not valid JSON")]
    [InlineData("", "empty or could not be read")]
    public void A_malformed_manifest_fails_to_read(string json, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => BundleManifest.Parse(json, "manifest.txt"));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Writes_the_same_form_it_reads_replacing_the_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "manifest-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "manifest.txt");
            var m = new BundleManifest();
            m.BundleMap["Assets/ResourcesAb/Icon/Misc"] = new BundleInfo { path = "icon/misc.bundle" };
            m.BundleMap["Assets/ResourcesAb/UIPrefab/Hud.prefab"] = new BundleInfo { path = "hud.bundle", deps = ["Assets/ResourcesAb/Icon/Misc"] };
            Assert.True(BundleManifest.WriteMainfest(path, m));
            // The second write meets the file left by the first and has to replace it. The file
            // count at the end shows that neither write leaves a temporary or backup copy in the
            // folder.
            Assert.True(BundleManifest.WriteMainfest(path, m));

            var text = File.ReadAllText(path);
            Assert.Contains("\"keys\"", text);
            Assert.Contains("\"_deps\"", text);
            Assert.Contains("\n", text);
            var back = BundleManifest.Parse(text);
            Assert.Equal(new[] { "Assets/ResourcesAb/Icon/Misc" }, back.Get("Assets/ResourcesAb/UIPrefab/Hud.prefab")!.deps);
            Assert.Equal("icon/misc.bundle", back.Get("Assets/ResourcesAb/Icon/Misc")!.path);
            Assert.Single(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Finds_the_cycle_a_key_lies_on_or_leads_into()
    {
        // top leads into the ring a, b, c without lying on it. free depends on missing, which is
        // not a key, and that makes no cycle.
        const string json =
            """
            {"keys": ["top", "a", "b", "c", "free"],
             "values": [{"_deps": ["a"]}, {"_deps": ["b"]}, {"_deps": ["c"]}, {"_deps": ["a"]}, {"_deps": ["missing"]}]}
            """;

        var m = BundleManifest.Parse(json);

        Assert.Equal("a -> b -> c -> a", m.GetCycle("top"));
        Assert.Equal("a -> b -> c -> a", m.GetCycle("b"));
        Assert.Null(m.GetCycle("free"));
        Assert.Null(m.GetCycle("missing"));
    }

    /// <summary>A manifest of keys k0..k(n-1), each with the dependencies the function gives (as indices).</summary>
    private static string Manifest(int n, Func<int, IEnumerable<int>> deps)
    {
        var sb = new StringBuilder("{\"keys\": [");
        for (var i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append("\"k").Append(i).Append('"');
        sb.Append("], \"values\": [");
        for (var i = 0; i < n; i++)
        {
            sb.Append(i == 0 ? "" : ",").Append("{\"_path\": \"b").Append(i).Append("\", \"_deps\": [");
            sb.AppendJoin(",", deps(i).Select(d => $"\"k{d}\""));
            sb.Append("]}");
        }
        return sb.Append("]}").ToString();
    }

    [Fact]
    public void Keys_pointing_back_into_one_another_are_each_marked_once_with_a_log_in_proportion()
    {
        // A chain whose every key also points back half-way up: thousands of distinct cycles, one ring of keys.
        const int n = 3000;
        // k10 gets k11 and k5, while k2999 gets only k1499. The chain reaches every key up to
        // k2999 from k0, and repeated halving leads back to k0, so these 3000 keys form one ring.
        // k3000 depends on k0 but nothing depends on it, so it stays outside.
        var json = Manifest(n + 1, i => i == n ? [0] : i == 0 ? [1] : i < n - 1 ? [i + 1, i / 2] : [i / 2]);
        using var log = new LogCapture();

        var m = BundleManifest.Parse(json);

        Assert.All(Enumerable.Range(0, n), i => Assert.StartsWith("k0 -> ", m.GetCycle($"k{i}")));
        // 1 / 2 is 0 in integer division, so k1 points straight back to k0 and two keys close the
        // cycle.
        Assert.Equal("k0 -> k1 -> k0", m.GetCycle("k1"));
        // The key outside the ring leads into it.
        Assert.Equal(m.GetCycle("k0"), m.GetCycle($"k{n}"));
        Assert.StartsWith("dependency cycle: k0 -> ", m.GetDependencyError($"k{n}"));
        var lines = log.Texts(LogType.Error).Where(t => t.StartsWith("BundleManifest:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains($"{n} keys depend on one another", lines[0]);
        Assert.Equal($"BundleManifest: 1 keys lead into a dependency cycle: k{n}", lines[1]);
    }

    [Theory]
    [InlineData(BundleManifest.MaxDependencyDepth, null)]
    [InlineData(BundleManifest.MaxDependencyDepth + 1, "dependency chain deeper than 4096 keys")]
    [InlineData(50_000, "dependency chain deeper than 4096 keys")]
    public void A_chain_deeper_than_allowed_fails_at_its_head_and_keys_low_enough_stay_loadable(int length, string? headError)
    {
        using var log = new LogCapture();

        // Each key depends on the next and the last on none, so key i heads a chain of length - i
        // keys.
        var m = BundleManifest.Parse(Manifest(length, i => i + 1 < length ? [i + 1] : []));

        Assert.Equal(headError, m.GetDependencyError("k0"));
        Assert.Null(m.GetCycle("k0"));
        // The last MaxDependencyDepth keys of the chain are fine.
        Assert.Null(m.GetDependencyError($"k{length - BundleManifest.MaxDependencyDepth}"));
        var lines = log.Texts(LogType.Error).Where(t => t.StartsWith("BundleManifest:", StringComparison.Ordinal)).ToList();
        // One line covers all failing keys: 1 of them for a length of 4097, 45904 for 50000.
        if (headError is null) Assert.Empty(lines);
        else Assert.StartsWith($"BundleManifest: {length - BundleManifest.MaxDependencyDepth} keys have a {headError}: k", lines.Single());
    }

    [Fact]
    public void A_manifest_with_more_keys_than_allowed_is_refused_as_a_whole()
    {
        // This is one key past the limit. There is no values list, so the refusal has to come from
        // the key count alone.
        var json = "{\"keys\": [" + string.Join(",", Enumerable.Range(0, BundleManifest.MaxKeys + 1).Select(i => $"\"k{i}\"")) + "]}";

        var ex = Assert.Throws<InvalidDataException>(() => BundleManifest.Parse(json, "manifest.txt"));
        Assert.Contains("more than 1000000 keys", ex.Message);
    }

    [Fact]
    public void The_bundle_info_record_goes_through_protobuf_coded_streams()
    {
        var info = new BundleInfo { path = "icon/misc.bundle", deps = ["x", "y"] };
        // A tag is the field number times 8 plus the wire type, 2 for length-delimited: 1 * 8 + 2
        // = 0x0A and 2 * 8 + 2 = 0x12.
        var bytes = Encode(info);

        // Field 1 (tag 0x0A) then field 2 (tag 0x12) per dependency, in list order.
        Assert.Equal(0x0A, bytes[0]);
        var back = new BundleInfo();
        back.Decode(new CodedInputStream(bytes));
        Assert.Equal("icon/misc.bundle", back.path);
        Assert.Equal(new[] { "x", "y" }, back.deps);

        // An empty path is not written; unknown fields are skipped; a missing list is created.
        var noPath = Encode(new BundleInfo { deps = ["only"] });
        Assert.Equal(0x12, noPath[0]);
        using var ms = new MemoryStream();
        var w = new CodedOutputStream(ms);
        // A varint and a length-prefixed value are skipped in different ways, so both kinds come
        // before field 2; a wrong skip would misplace the reader and lose "only".
        w.WriteTag(3, WireFormat.WireType.Varint);
        w.WriteInt32(77);
        w.WriteTag(9, WireFormat.WireType.LengthDelimited);
        w.WriteString("ignored");
        w.WriteTag(2, WireFormat.WireType.LengthDelimited);
        w.WriteString("only");
        w.Flush();
        var odd = new BundleInfo { deps = null! };
        odd.Decode(new CodedInputStream(ms.ToArray()));
        Assert.Equal("", odd.path);
        Assert.Equal(new[] { "only" }, odd.deps);
    }

    private static byte[] Encode(BundleInfo info)
    {
        using var ms = new MemoryStream();
        var w = new CodedOutputStream(ms);
        info.Encode(w);
        // CodedOutputStream buffers what it is given, so without the flush the memory stream would
        // miss bytes still held there.
        w.Flush();
        return ms.ToArray();
    }
}
