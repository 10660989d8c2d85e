/*
 * Drives AssetBundle end to end: each test writes a real bundle file into the test world's
 * directory, loads it at once or asynchronously, and checks the assets, log lines and object
 * lifetimes that follow. Write and IconBundle produce the files, QuadrantPng and Sheet supply the
 * picture and its sprite table, and StepUntil advances frames for loads that finish in the
 * background. The world and the log capture belong to one test instance, while the set of loaded
 * bundles is static and has to be emptied after each test.
 */
using System.Collections;
using System.Text;
using HostEngine.Assets;

namespace HostEngine.Tests.Assets;

public class AssetBundleTests : IDisposable
{
    private readonly TestWorld m_World = new();
    private readonly LogCapture m_Log = new();

    public void Dispose()
    {
        // Unloading comes first, while the world and the log still exist; a bundle left behind
        // would still count as loaded in the next test.
        AssetBundle.UnloadAll(true);
        m_Log.Dispose();
        m_World.Dispose();
    }

    /// <summary>
    /// The rectangles count y from the bottom: star at (0, 0) covers the bottom-left 2x2 pixels and
    /// moon at (2, 2) the top-right ones, which are the coloured quadrants of the picture. Only
    /// moon gives a pivot and a border, so its values are the ones read back.
    /// </summary>
    private const string Sheet =
        """
        {"sprites": [
          {"name": "star", "x": 0, "y": 0, "width": 2, "height": 2},
          {"name": "moon", "x": 2, "y": 2, "width": 2, "height": 2, "pivot": [0, 1], "border": [1, 0, 1, 0]}
        ]}
        """;

    /// <summary>
    /// File name and key are independent: a bundle is loaded by its path but reports the key
    /// written inside it.
    /// </summary>
    private string Write(string file, string key, params BundleEntry[] entries)
    {
        var path = Path.Combine(m_World.Dir, file);
        new BundleFile(key, entries).WriteFile(path);
        return path;
    }

    /// <summary>
    /// The order of the entries matters, because the entry-order test lists the assets in it.
    /// Misc.png carries the sprite table as its meta bytes and plain.png has none. Gray.mat names
    /// its shader by file name and its texture without an extension, so loading the material must
    /// resolve both forms within the same bundle.
    /// </summary>
    private string IconBundle() => Write("icons.bundle", "Assets/ResourcesAb/Icon/Misc",
        new BundleEntry("Misc.png", BundleEntryKind.Texture, QuadrantPng(), Encoding.UTF8.GetBytes(Sheet)),
        new BundleEntry("plain.png", BundleEntryKind.Texture, PngWriter.Solid(1, 1, Color.White)),
        new BundleEntry("notes.txt", BundleEntryKind.Text, "hello"u8.ToArray()),
        new BundleEntry("GrayUI.shader", BundleEntryKind.Shader, "// gray\n[vertex]\nv\n[fragment]\nf\n"u8.ToArray()),
        new BundleEntry("Gray.mat", BundleEntryKind.Material,
            """{"shader": "GrayUI.shader", "floats": {"_Amount": 0.5}, "colors": {"_Color": "#FF000080"}, "textures": {"_MainTex": "Misc"}}"""u8.ToArray()),
        new BundleEntry("click.wav", BundleEntryKind.Audio, "RIFF\0\0\0\0WAVEfmt "u8.ToArray()),
        new BundleEntry("beep.ogg", BundleEntryKind.Audio, "OggS\0\0"u8.ToArray()),
        new BundleEntry("ui.ttf", BundleEntryKind.Font, new byte[] { 0, 1, 0, 0, 9, 9 }));

    /// <summary>A 4x4 picture: bottom-left quadrant red, top-right quadrant blue, the rest white (rows top down in the file).</summary>
    private static byte[] QuadrantPng()
    {
        var s = new byte[4 * 4 * 4];
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 4; x++)
        {
            // The rows run from the top but the quadrants are defined from the bottom, so the row
            // is turned round: y = 3 gives 0, and the pixel at x = 0 there is red.
            var fromBottom = 3 - y;
            var c = x < 2 && fromBottom < 2 ? Color.Red : x >= 2 && fromBottom >= 2 ? new Color(0, 0, 1) : Color.White;
            // Offset of the pixel's first byte, at four bytes a pixel: x = 2, y = 1 gives (1 * 4 +
            // 2) * 4 = 24.
            var i = (y * 4 + x) * 4;
            (s[i], s[i + 1], s[i + 2], s[i + 3]) = (c.R8, c.G8, c.B8, 255);
        }
        return PngWriter.Encode(4, 4, 6, s);
    }

    [Fact]
    public void Loads_every_kind_of_asset_by_name_and_type()
    {
        var bundle = AssetBundle.LoadFromFile(IconBundle())!;

        Assert.Equal("Assets/ResourcesAb/Icon/Misc", bundle.key);
        // The name works with or without its extension, and both forms must give the one object
        // already loaded, not a second texture.
        var texture = bundle.LoadAsset<Texture2D>("Misc")!;
        Assert.Same(texture, bundle.LoadAsset<Texture2D>("Misc.png"));
        var star = bundle.LoadAsset<Sprite>("star")!;
        var moon = bundle.LoadAsset<Sprite>("moon")!;
        Assert.Same(texture, star.texture);
        Assert.Equal(new Rect(0, 0, 2, 2), star.rect);
        // Each sprite's own corner is looked up in the shared texture. A picture decoded upside
        // down would show white at both corners, so these two lines also pin the row order.
        Assert.Equal(Color.Red, star.texture.GetPixel((int)star.rect.x, (int)star.rect.y));
        Assert.Equal(new Color(0, 0, 1), moon.texture.GetPixel((int)moon.rect.x, (int)moon.rect.y));
        Assert.Equal((new Vector2(0, 1), new Vector4(1, 0, 1, 0)), (moon.pivot, moon.border));
        // A picture without a table is one sprite of its own name.
        Assert.Equal(new Rect(0, 0, 1, 1), bundle.LoadAsset<Sprite>("plain")!.rect);
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("notes")!.text);
        var shader = bundle.LoadAsset<Shader>("GrayUI.shader")!;
        // The source is split at its [vertex] and [fragment] markers; the comment line before the
        // first marker ends up in neither half.
        Assert.Equal(("v\n", "f\n"), (shader.VertexSource, shader.FragmentSource));
        var material = bundle.LoadAsset<Material>("Gray")!;
        Assert.Same(shader, material.shader);
        Assert.Equal(0.5f, material.GetFloat("_Amount"));
        // The last two digits of #FF000080 are the alpha in hexadecimal, and 80 there is 128.
        Assert.Equal(128, material.GetColor("_Color").A8);
        Assert.Same(texture, material.GetTexture("_MainTex"));
        Assert.Equal("wav", bundle.LoadAsset<AudioClip>("click")!.Format);
        Assert.Equal("ogg", bundle.LoadAsset<AudioClip>("beep")!.Format);
        Assert.Equal(6, bundle.LoadAsset<Font>("ui")!.Data.Length);
        // A name that does not exist and a name that exists only as another type both give null,
        // not an exception.
        Assert.Null(bundle.LoadAsset<Sprite>("nothing-of-that-name"));
        Assert.Null(bundle.LoadAsset<Shader>("notes"));
    }

    [Fact]
    public void All_assets_come_in_entry_order_with_a_picture_before_its_sprites()
    {
        var bundle = AssetBundle.LoadFromFile(IconBundle())!;

        // One entry can yield several assets: Misc.png gives its texture and then two sprites in
        // table order, and plain.png a texture and one sprite, so the eight entries make eleven
        // objects.
        var names = bundle.LoadAllAssets().Select(a => $"{a.GetType().Name}:{a.name}").ToArray();

        Assert.Equal(new[] { "Texture2D:Misc", "Sprite:star", "Sprite:moon", "Texture2D:plain", "Sprite:plain", "TextAsset:notes",
            "Shader:GrayUI", "Material:Gray", "AudioClip:click", "AudioClip:beep", "Font:ui" }, names);
        Assert.Equal(new[] { "star", "moon", "plain" }, bundle.LoadAllAssets<Sprite>().Select(s => s.name));
    }

    [Fact]
    public void A_file_is_loaded_once_at_a_time_and_can_be_loaded_again_after_unloading()
    {
        var path = IconBundle();
        var first = AssetBundle.LoadFromFile(path)!;

        // While the first bundle is loaded, a second load of the same path gives null and a logged
        // error, not the existing bundle.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(m_Log.Texts(LogType.Error), t => t.Contains("is already loaded"));
        // The asynchronous call still returns a request when the load is refused; the refusal
        // shows only as a null assetBundle once the request is complete.
        var asyncSecond = AssetBundle.LoadFromFileAsync(path)!;
        asyncSecond.WaitForCompletion();
        Assert.Null(asyncSecond.assetBundle);

        // Even when the loaded objects are kept, unloading must release the path, or the load
        // below would be refused as a duplicate.
        first.Unload(false);
        Assert.True(first.isUnloaded);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void Unloading_with_objects_destroys_what_was_loaded_and_without_keeps_it()
    {
        var path = IconBundle();
        var bundle = AssetBundle.LoadFromFile(path)!;
        var star = bundle.LoadAsset<Sprite>("star")!;
        bundle.Unload(false);
        Assert.True(EngineObject.IsAlive(star));
        // An unloaded bundle answers null even for star, whose sprite from the earlier load is
        // still alive.
        Assert.Null(bundle.LoadAsset<Sprite>("star"));

        var again = AssetBundle.LoadFromFile(path)!;
        var star2 = again.LoadAsset<Sprite>("star")!;
        // The new bundle does not take over the sprite that was kept; it makes its own, so the
        // checks after the next unload look at star2.
        Assert.NotSame(star, star2);
        again.Unload(true);
        // The unload also reaches the texture, which was loaded only by way of the sprite, and the
        // bundle object itself.
        Assert.False(EngineObject.IsAlive(star2));
        Assert.False(EngineObject.IsAlive(star2.texture));
        Assert.False(EngineObject.IsAlive(again));
    }

    /// <summary>
    /// Gives the coroutines a component to run on; they append to Steps and the test polls its
    /// length.
    /// </summary>
    private sealed class Host : Component
    {
        public readonly List<string> Steps = new();
    }

    /// <summary>
    /// Adds one step before and one after yielding on the operation, so a finished wait has
    /// lengthened the list by exactly two.
    /// </summary>
    private static IEnumerator Wait(AsyncOperation op, List<string> steps)
    {
        steps.Add("start");
        yield return op;
        steps.Add("done");
    }

    [Fact]
    public void An_asynchronous_load_finishes_on_the_main_thread_and_a_task_can_wait_for_it()
    {
        var request = AssetBundle.LoadFromFileAsync(IconBundle())!;
        var host = new GameObject("host").AddComponent<Host>();
        host.StartCoroutine(Wait(request, host.Steps));

        Assert.True(StepUntil(() => host.Steps.Count == 2));
        Assert.Equal(1f, request.progress);
        var bundle = request.assetBundle!;
        var assetRequest = bundle.LoadAssetAsync("moon", typeof(Sprite));
        host.StartCoroutine(Wait(assetRequest, host.Steps));
        // The second wait appends to the same list, so it is done at four steps, not two.
        Assert.True(StepUntil(() => host.Steps.Count == 4));
        Assert.Equal("moon", assetRequest.asset!.name);
        var all = bundle.LoadAllAssetsAsync(typeof(Sprite));
        // No frame is stepped here: the call itself must finish the request, so that its three
        // sprites (star, moon and plain) can be read on the next line.
        all.WaitForCompletion();
        Assert.Equal(3, all.allAssets.Length);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("damaged")]
    [InlineData("missing")]
    public void A_bad_file_fails_both_ways_with_an_error_and_never_hangs(string fault)
    {
        var path = IconBundle();
        var original = File.ReadAllBytes(path);
        var bytes = (byte[])original.Clone();
        // Each fault must be caught by a different check, so that its own message can be told from
        // the others.
        switch (fault)
        {
            case "truncated":
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "damaged":
                // One flipped bit leaves the length as it was, so only the checksum can notice it.
                bytes[^3] ^= 1;
                File.WriteAllBytes(path, bytes);
                break;
            default:
                File.Delete(path);
                break;
        }
        var expected = fault == "missing" ? "file not found" : fault == "truncated" ? "truncated" : "CRC mismatch";

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(m_Log.Texts(LogType.Error), t => t.Contains(expected));

        var request = AssetBundle.LoadFromFileAsync(path)!;
        // The request exists even for a missing file, and the bounded wait turns a load that never
        // completes into a failed assertion.
        Assert.True(StepUntil(() => request.isDone));
        Assert.Null(request.assetBundle);
        Assert.Contains(expected, request.error);
        // The failed loads hold nothing: the repaired file loads.
        File.WriteAllBytes(path, original);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void A_damaged_picture_inside_a_bundle_fails_alone_with_a_logged_reason()
    {
        var bad = PngWriter.Solid(2, 2, Color.Red);
        bad[24] = 16; // bit depth, which also breaks the chunk's CRC
        var path = Write("mixed.bundle", "k",
            new BundleEntry("bad.png", BundleEntryKind.Texture, bad),
            new BundleEntry("ok.txt", BundleEntryKind.Text, "fine"u8.ToArray()));
        // The bundle's own checksum was taken over the picture after it was altered, so the bundle
        // loads and the damage appears only when the picture is decoded.
        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Null(bundle.LoadAsset<Texture2D>("bad"));
        Assert.Contains(m_Log.Texts(LogType.Error), t => t.Contains("cannot load bad.png") && t.Contains("PNG:"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("ok")!.text);
        // The damaged picture is skipped, leaving the text as the single asset.
        Assert.Single(bundle.LoadAllAssets());
    }

    /// <summary>Steps frames until the condition holds; real background work is given real time, up to a bound.</summary>
    private bool StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            m_World.Step();
            // Gives the background thread time between frames; without it the loop would run
            // through frames at full speed while waiting for the disk.
            Thread.Sleep(1);
        }
        // A last look covers a condition that the final step made true just as the time ran out.
        return condition();
    }
}
