using Framework.Resources;
using Google.Protobuf;

namespace Framework.Tests.Resources.Bundles;

public class BundleManifestTests
{
    [Fact]
    public void Pairs_keys_with_values_up_to_the_shorter_list()
    {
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

    [Fact]
    public void The_bundle_info_record_goes_through_protobuf_coded_streams()
    {
        var info = new BundleInfo { path = "icon/misc.bundle", deps = ["x", "y"] };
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
        w.Flush();
        return ms.ToArray();
    }
}
