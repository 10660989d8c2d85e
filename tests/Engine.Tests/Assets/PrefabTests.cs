/*
 * Checks how prefab and scene JSON becomes live objects. The text is parsed first and Instantiate
 * or Load then builds the tree, which the tests inspect through PrefabProbe, a component with
 * members of many kinds. Faults fall into two groups: a malformed file throws an
 * InvalidDataException, while an unknown component or a value that does not fit is logged and
 * skipped, and the rest is still built. Assets are found through loaded bundles, so a test that
 * needs an icon loads its bundle before building.
 */
using System.Text;
using HostEngine.Assets;

namespace HostEngine.Tests.Assets;

public class PrefabTests : IDisposable
{
    private readonly TestWorld m_World = new();
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// Component types are looked up by name among registered ones, so without this PrefabProbe
    /// would be left out as unknown. It runs before every test case, so the same assembly is
    /// registered repeatedly.
    /// </summary>
    public PrefabTests() => ComponentRegistry.RegisterAssembly(typeof(PrefabProbe).Assembly);

    public void Dispose()
    {
        // Loaded bundles are static state and would otherwise still be there for the next test.
        AssetBundle.UnloadAll(true);
        m_Log.Dispose();
        m_World.Dispose();
    }

    /// <summary>
    /// Objects and components share one set of ids, and references run both ways: probe 2 points
    /// forward to probe 5, and 5 back to 2. Vectors appear as arrays and as objects with named
    /// parts, and the probe's type by its short and its full name. The NoSuchWidget entry must be
    /// dropped without harm to its neighbours, and one test replaces that name with others.
    /// </summary>
    private const string Panel =
        """
        {
          "format": "prefab", "version": 1,
          "objects": [{
            "id": 1, "name": "Panel",
            "components": [
              {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": {"x": 1, "y": 1}, "sizeDelta": [10, 20]}},
              {"id": 2, "type": "PrefabProbe", "fields": {
                "count": 3, "speed": 1.5, "label": "panel", "flag": true, "mood": "Angry",
                "offset": [1, 2], "pos": {"x": 1, "y": 2, "z": 3}, "tint": "#FF000080", "area": {"x": 1, "y": 2, "width": 3, "height": 4},
                "numbers": [1, 2, 3], "tags": ["a", "b"],
                "target": {"$ref": 4}, "partner": {"$ref": 5}, "anchor": {"$ref": 4},
                "icon": {"$asset": "Assets/ResourcesAb/Icon/Misc", "name": "star"}
              }},
              {"type": "NoSuchWidget", "fields": {"x": 1}}
            ],
            "children": [
              {"id": 4, "name": "Child", "active": false,
               "components": [{"id": 5, "type": "HostEngine.Tests.Assets.PrefabProbe", "fields": {"label": "child", "partner": {"$ref": 2}}}],
               "children": [{"name": "Grandchild"}]},
              {"name": "Second", "components": [{"type": "Transform", "fields": {"localPosition": [5, 6, 7]}}]}
            ]
          }]
        }
        """;

    /// <summary>
    /// An "$asset" value is matched with the bundle's key and not its file name, so the key here
    /// must equal the one in Panel. Call this before Instantiate, which is when the icon is looked
    /// up.
    /// </summary>
    private void LoadIcons()
    {
        var path = Path.Combine(m_World.Dir, "misc.bundle");
        new BundleFile("Assets/ResourcesAb/Icon/Misc", new[]
        {
            new BundleEntry("Misc.png", BundleEntryKind.Texture, PngWriter.Solid(4, 4, Color.Red),
                """{"sprites": [{"name": "star", "x": 0, "y": 0, "width": 2, "height": 2}]}"""u8.ToArray()),
        }).WriteFile(path);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void Builds_the_tree_with_names_flags_fields_references_and_assets()
    {
        LoadIcons();
        var root = Prefab.Parse(Panel, "Panel").Instantiate()!;

        Assert.Equal("Panel", root.name);
        Assert.True(root.activeSelf);
        // The RectTransform entry takes the place of the object's plain Transform and does not add
        // a second one.
        Assert.IsType<RectTransform>(root.transform);
        var rt = (RectTransform)root.transform;
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 1), new Vector2(10, 20)), (rt.anchorMin, rt.anchorMax, rt.sizeDelta));
        Assert.Equal(new[] { "Child", "Second" }, root.transform.Children.Select(c => c.name));
        var child = root.transform.Find("Child")!.gameObject;
        Assert.False(child.activeSelf);
        Assert.Equal("Grandchild", child.transform.GetChild(0).name);
        Assert.Equal(new Vector3(5, 6, 7), root.transform.Find("Second")!.localPosition);

        var p = root.GetComponent<PrefabProbe>()!;
        Assert.Equal((3, 1.5f, "panel", true, PrefabMood.Angry), (p.count, p.speed, p.label, p.flag, p.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Rect(1, 2, 3, 4)), (p.offset, p.pos, p.area));
        Assert.Equal((255, 0, 128), (p.tint.R8, p.tint.G8, p.tint.A8));
        Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
        Assert.Equal(new[] { "a", "b" }, p.tags);
        // Both members refer to id 4, a game object: the GameObject member gets the object itself
        // and the Transform member gets its transform.
        Assert.Same(child, p.target);
        Assert.Same(child.transform, p.anchor);
        var childProbe = child.GetComponent<PrefabProbe>()!;
        // The two probes point at each other, which works only if every object and component
        // exists before the references are filled in.
        Assert.Same(childProbe, p.partner);
        Assert.Same(p, childProbe.partner);
        Assert.Equal("star", p.icon!.name);
    }

    [Fact]
    public void Components_wake_only_once_the_whole_tree_is_built_and_set()
    {
        LoadIcons();
        var root = Prefab.Parse(Panel, "Panel").Instantiate()!;

        // The text was put together inside Awake. Had the parent woken while the tree was still
        // being built, the child's label or the icon's name would be missing from it.
        Assert.Equal("panel|child|star|3", root.GetComponent<PrefabProbe>()!.SeenAtAwake);
        // The child is inactive: it has not woken.
        Assert.Null(root.transform.Find("Child")!.gameObject.GetComponent<PrefabProbe>()!.SeenAtAwake);
    }

    [Theory]
    [InlineData("NoSuchWidget", "unknown component type \"NoSuchWidget\"")]
    [InlineData("System.IO.File", "unknown component type \"System.IO.File\"")]
    [InlineData("System.Object", "unknown component type \"System.Object\"")]
    [InlineData("HostEngine.GameObject", "unknown component type \"HostEngine.GameObject\"")]
    [InlineData("Framework.Resources.ResourceManager", "unknown component type \"Framework.Resources.ResourceManager\"")]
    public void A_type_that_is_not_an_allowed_component_is_left_out_and_nothing_else_is_lost(string type, string logged)
    {
        // The quoted name occurs once in Panel, so only that component changes. Real runtime and
        // engine types must be turned away in the same way as an invented name.
        var json = Panel.Replace("\"NoSuchWidget\"", $"\"{type}\"");

        var root = Prefab.Parse(json, "Panel").Instantiate()!;

        // Single also requires that the refusal is logged once and not repeated.
        var line = Assert.Single(m_Log.Texts(LogType.Error), t => t.Contains(logged));
        Assert.Contains("object Panel", line);
        // These are the RectTransform and the probe; the refused entry leaves no empty component
        // in its place.
        Assert.Equal(2, root.Components.Count);
        Assert.Equal("panel", root.GetComponent<PrefabProbe>()!.label);
        Assert.Equal(2, root.transform.childCount);
    }

    [Fact]
    public void A_value_that_does_not_fit_is_reported_and_the_other_members_are_still_set()
    {
        // Each member has its own fault: the wrong JSON type, an unknown enum name, a member that
        // does not exist, one with a private setter, an id nobody has, a number beyond float's
        // range of about 3.4e38, a bundle that is not loaded, and an array with one bad element.
        // The label and flag come last, so they show that reading went on after the failures.
        const string json =
            """
            {"format": "prefab", "version": 1, "objects": [{"name": "P", "components": [{"type": "PrefabProbe", "fields": {
              "count": "three", "mood": "Sleepy", "nonsense": 1, "hidden": 4, "partner": {"$ref": 99}, "speed": 1e40,
              "icon": {"$asset": "Assets/ResourcesAb/Icon/NotLoaded", "name": "x"}, "numbers": [1, "x"],
              "label": "kept", "flag": true
            }}]}]}
            """;

        var p = Prefab.Parse(json, "P").Instantiate()!.GetComponent<PrefabProbe>()!;

        Assert.Equal(("kept", true), (p.label, p.flag));
        // A member whose value is refused keeps what it had before, here the defaults.
        Assert.Equal((0, PrefabMood.Calm, 0, 0f), (p.count, p.mood, p.hidden, p.speed));
        Assert.Null(p.partner);
        Assert.Null(p.icon);
        // An array is set whole or not at all: the valid 1 before the bad "x" is not kept.
        Assert.Empty(p.numbers);
        var warnings = m_Log.Texts(LogType.Warning).ToArray();
        foreach (var member in new[] { "count", "mood", "\"nonsense\"", "\"hidden\"", "partner", "numbers", "speed" })
            Assert.Contains(warnings, w => w.Contains(member));
        Assert.Contains(warnings, w => w.Contains("asset bundle Assets/ResourcesAb/Icon/NotLoaded is not loaded"));
    }

    /// <summary>
    /// Each row pairs a file with part of its message. Unexpected members are refused and not
    /// ignored, so a misspelt "childs" cannot silently lose a subtree. The row that opens 300
    /// nested objects never closes them.
    /// </summary>
    public static TheoryData<string, string> Malformed() => new()
    {
        { "not json", "not valid JSON" },
        { "[]", "must hold a JSON object" },
        { """{"format": "scene", "version": 1, "objects": [{}]}""", "\"format\" must be \"prefab\"" },
        { """{"format": "prefab", "version": 2, "objects": [{}]}""", "version 2 is not supported" },
        { """{"format": "prefab", "version": 1, "objects": []}""", "exactly one root object" },
        { """{"format": "prefab", "version": 1, "objects": [{"name": "A", "childs": []}]}""", "unexpected member \"childs\"" },
        { """{"format": "prefab", "version": 1, "objects": [{"id": 1, "children": [{"id": 1}]}]}""", "id 1 is used twice" },
        { """{"format": "prefab", "version": 1, "objects": [{"id": "one"}]}""", "\"id\" must be a positive whole number" },
        { """{"format": "prefab", "version": 1, "objects": [{"active": "yes"}]}""", "\"active\" must be true or false" },
        { """{"format": "prefab", "version": 1, "objects": [{"components": [{"fields": {}}]}]}""", "a component has no \"type\"" },
        { """{"format": "prefab", "version": 1, "objects": [{"components": [{"type": "T", "fields": []}]}]}""", "\"fields\" must be an object" },
        { """{"format": "prefab", "version": 1, "objects": [""" + string.Concat(Enumerable.Repeat("""{"children": [""", 300)), "not valid JSON" },
        // Valid syntax, but the escapes spell no text: lone surrogates, also where only building the tree reads them.
        { """{"format": "prefab", "version": 1, "objects": [{"name": "\ud800"}]}""", "not valid JSON" },
        { """{"format": "prefab", "version": 1, "objects": [{"components": [{"type": "T\udc00"}]}]}""", "not valid JSON" },
        { """{"format": "prefab", "version": 1, "objects": [{"components": [{"type": "T", "fields": {"text": "\ud800"}}]}]}""", "not valid JSON" },
        { """{"format": "prefab", "version": 1, "objects": [{"components": [{"type": "T", "fields": {"a": [{"\udbff": 1}]}}]}]}""", "not valid JSON" },
        { """{"format": "prefab", "version": 1, "\ud800": 1, "objects": [{}]}""", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_refused_with_the_reason(string json, string reason)
    {
        // Only the reader runs here, so the refusal must come before any object is built,
        // including for bad text deep inside a component's fields.
        var ex = Assert.Throws<InvalidDataException>(() => PrefabReader.Parse(Encoding.UTF8.GetBytes(json), "x.prefab", PrefabKind.Prefab));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_deep_tree_of_long_names_reads_and_builds_in_memory_in_proportion_to_the_file()
    {
        // Every object's path runs through all its parents' names: text that grows with depth times name length.
        const int depth = 200;
        // Long names make a stored path costly: 200 levels of 2000 characters are about 400,000
        // characters of JSON, but a full path kept for every level would take 2000 * (1 + 2 + ...
        // + 200) = 40,200,000 characters.
        var name = new string('n', 2000);
        var json = new StringBuilder("""{"format": "prefab", "version": 1, "objects": [""");
        for (var i = 0; i < depth; i++) json.Append($$"""{"name": "{{name}}{{i}}", "components": [{"type": "PrefabProbe"}], "children": [""");
        // The unknown component makes the deepest object log a message, so that the path in it can
        // be checked.
        json.Append("""{"name": "Leaf", "components": [{"type": "NoSuchWidget"}]}""");
        // Each turn closes one children array and its object; the line after the loop closes the
        // objects array and the file.
        for (var i = 0; i < depth; i++) json.Append("]}");
        json.Append("]}");
        var bytes = Encoding.UTF8.GetBytes(json.ToString());

        // Counting starts after the input has been built, so only reading and instantiating are
        // measured, and on this thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var prefab = new Prefab(PrefabReader.Parse(bytes, "deep.prefab", PrefabKind.Prefab), "deep.prefab");
        var root = prefab.Instantiate()!;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(root);
        // Thirty times the file is roughly 12 MB, while the full paths of all levels would take
        // about 80 MB at two bytes a character.
        Assert.True(allocated < 30L * bytes.Length, $"{allocated} bytes allocated for a file of {bytes.Length}");
        // The message about the deepest object names where it is, shortened.
        var line = Assert.Single(m_Log.Texts(LogType.Error), t => t.Contains("NoSuchWidget"));
        Assert.Contains("levels)", line);
        Assert.EndsWith("/Leaf; the component is left out", line);
        // Each long name has more than 2000 characters, so not even one of them may appear whole
        // in the message.
        Assert.True(line.Length < 2000, line);
    }

    [Fact]
    public void Instantiating_under_a_parent_places_the_tree_there_and_an_inactive_parent_keeps_it_asleep()
    {
        var parent = new GameObject("Holder");
        // The holder is made inactive before the tree is built under it, since an active one would
        // let the components wake at once.
        parent.SetActive(false);

        // No icon bundle is loaded here, so the icon stays unset; this test looks only at the
        // parent and at waking.
        var root = Prefab.Parse(Panel, "Panel").Instantiate(parent.transform)!;

        Assert.Same(parent.transform, root.transform.parent);
        Assert.Null(root.GetComponent<PrefabProbe>()!.SeenAtAwake);
        // Activating the holder wakes what was built beneath it, and SeenAtAwake is filled only by
        // Awake.
        parent.SetActive(true);
        Assert.NotNull(root.GetComponent<PrefabProbe>()!.SeenAtAwake);
    }

    [Fact]
    public void A_prefab_in_a_bundle_finds_its_own_assets_and_a_scene_replaces_the_current_one()
    {
        var keep = new GameObject("Keep");
        // Keep is marked to survive a scene change and Old is not, so the pair shows which objects
        // Load removes.
        EngineObject.DontDestroyOnLoad(keep);
        var old = new GameObject("Old");
        // A scene may have several root objects, where a prefab must have exactly one. The icon
        // named dot comes from a picture in the scene's own bundle, the only one this test loads.
        const string scene =
            """
            {"format": "scene", "version": 1, "objects": [
              {"name": "Hud", "components": [{"type": "PrefabProbe", "fields": {"ownIcon": {"$asset": "", "name": "dot"}}}]},
              {"name": "World"}
            ]}
            """;
        var path = Path.Combine(m_World.Dir, "level.bundle");
        new BundleFile("Assets/ResourcesAb/Scene/Level", new[]
        {
            new BundleEntry("dot.png", BundleEntryKind.Texture, PngWriter.Solid(1, 1, Color.White)),
            new BundleEntry("Level.scene", BundleEntryKind.Scene, Encoding.UTF8.GetBytes(scene)),
        }).WriteFile(path);
        var bundle = AssetBundle.LoadFromFile(path)!;

        // Load builds the new roots, returns them in file order and destroys the objects of the
        // current scene that are not marked to stay.
        var roots = bundle.LoadAsset<SceneAsset>("Level")!.Load();

        Assert.Equal(new[] { "Hud", "World" }, roots.Select(r => r.name));
        Assert.False(EngineObject.IsAlive(old));
        Assert.True(EngineObject.IsAlive(keep));
        // dot.png has no sprite table, so it counts as a single sprite named after the file.
        Assert.Equal("dot", roots[0].GetComponent<PrefabProbe>()!.ownIcon!.name);
    }
}
