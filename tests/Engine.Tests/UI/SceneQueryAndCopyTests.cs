/*
 * Checks component searches up and down the hierarchy, the notice sent when an object changes
 * parent, and deep copying through Instantiate. Two private components serve as probes: Marker
 * carries a tag and logs parent changes, and Holder has fields of many kinds, so that a copy shows
 * which data is duplicated, redirected, shared or dropped. The tests build small trees in a
 * TestWorld and read the results straight after each call, without stepping a frame.
 */
using HostEngine.UI;

namespace HostEngine.Tests.UI;

public class SceneQueryAndCopyTests
{
    private sealed class Marker : Component
    {
        public string Tag = "";
        /// <summary>
        /// Each marker starts with its own list; the move test gives several markers one shared
        /// list, so that the order between objects can be seen.
        /// </summary>
        public List<string> Journal = new();

        protected internal override void OnTransformParentChanged() => Journal.Add(Tag + ":parent");
    }

    /// <summary>
    /// Its fields cover the cases a copy must tell apart: plain values, references inside and
    /// outside the copied tree, an asset, a list, a nested object, and run-time state that must not
    /// travel.
    /// </summary>
    private sealed class Holder : Component
    {
        public int Number;
        public string Label = "";
        public Vector2 Point;
        public GameObject? Inside;
        public GameObject? Outside;
        public Image? InsideImage;
        public Sprite? Asset;
        public List<GameObject> Items = new();
        public UIEvent<int> Changed = new();
        public Action? Callback;
        [NonSerialized] public int Cache;
        /// <summary>
        /// Starts at -1, a value that tells an Awake that never ran from one that ran on an empty
        /// Number and stored 0.
        /// </summary>
        public int NumberAtAwake = -1;
        public Settings Nested = new();

        protected internal override void Awake() => NumberAtAwake = Number;
    }

    /// <summary>
    /// A plain class rather than a component. The copy gets its own instance, and the reference
    /// held in it is redirected as well.
    /// </summary>
    [Serializable]
    private sealed class Settings
    {
        public int Depth;
        public GameObject? Target;
    }

    [Fact]
    public void Parent_and_children_queries_walk_in_depth_first_sibling_order_and_honour_inactive()
    {
        using var t = new TestWorld();
        var root = new GameObject("Root");
        var a = new GameObject("A", root.transform);
        var a1 = new GameObject("A1", a.transform);
        var b = new GameObject("B", root.transform);
        foreach (var (go, tag) in new[] { (root, "root"), (a, "a"), (a1, "a1"), (b, "b") }) go.AddComponent<Marker>().Tag = tag;
        // Switching A off makes A1 inactive in the hierarchy too, so a default search skips both.
        a.SetActive(false);

        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<Marker>(true).Select(m => m.Tag));
        Assert.Equal(new[] { "root", "b" }, root.GetComponentsInChildren<Marker>().Select(m => m.Tag));
        // The search upwards starts at the object itself. Without the inactive flag it passes over
        // A1 and A and ends at Root; with the flag A1 itself matches.
        Assert.Equal("root", a1.GetComponentInParent<Marker>()!.Tag);
        Assert.Equal("a1", a1.GetComponentInParent<Marker>(true)!.Tag);
        // Index 0 is B's own marker, so its parent's comes second.
        Assert.Equal("root", b.GetComponentsInParent<Marker>()[1].Tag);
    }

    [Fact]
    public void Moving_an_object_tells_it_and_its_whole_subtree()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var first = new GameObject("First");
        var second = new GameObject("Second");
        var moved = new GameObject("Moved", first.transform);
        var child = new GameObject("Child", moved.transform);
        moved.AddComponent<Marker>().Tag = "moved";
        child.AddComponent<Marker>().Tag = "child";
        first.AddComponent<Marker>().Tag = "first";
        // First is the old parent and writes to the same journal, so an unwanted notice to it
        // would appear there.
        foreach (var go in new[] { first, moved, child }) go.GetComponent<Marker>()!.Journal = journal;

        moved.transform.SetParent(second.transform);
        Assert.Equal(new[] { "moved:parent", "child:parent" }, journal);
        journal.Clear();
        // Setting the parent it already has is no move, so nothing is reported.
        moved.transform.SetParent(second.transform);
        Assert.Empty(journal);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_data_and_points_inner_references_at_the_copies()
    {
        using var t = new TestWorld();
        var outside = new GameObject("Outside");
        var template = new GameObject("Panel", typeof(RectTransform));
        var inner = new GameObject("Icon", typeof(RectTransform));
        inner.transform.SetParent(template.transform, false);
        var image = inner.AddComponent<Image>();
        image.color = Color.Red;
        var hidden = new GameObject("Hidden", template.transform);
        hidden.SetActive(false);
        var sprite = new Sprite(new Texture2D(4, 4), new Rect(0, 0, 4, 4));
        var rt = (RectTransform)inner.transform;
        rt.anchorMin = new Vector2(0.1f, 0.2f);
        rt.sizeDelta = new Vector2(30, 40);
        rt.anchoredPosition = new Vector2(5, 6);

        var holder = template.AddComponent<Holder>();
        holder.Number = 7;
        holder.Label = "seven";
        holder.Point = new Vector2(1, 2);
        holder.Inside = inner;
        holder.Outside = outside;
        holder.InsideImage = image;
        holder.Asset = sprite;
        holder.Items.Add(inner);
        holder.Items.Add(outside);
        // The listener, the callback and the cache are filled here so that their empty values on
        // the copy prove they were left behind.
        holder.Changed.AddListener(_ => { });
        holder.Callback = () => { };
        holder.Cache = 99;
        holder.Nested.Depth = 3;
        holder.Nested.Target = inner;
        holder.enabled = false;

        var parent = new GameObject("Parent", typeof(RectTransform));
        var copy = EngineObject.Instantiate(template, parent.transform);
        var copyHolder = copy.GetComponent<Holder>()!;
        var copyInner = copy.transform.Find("Icon")!.gameObject;

        Assert.Equal("Panel(Clone)", copy.name);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new[] { "Icon", "Hidden" }, copy.transform.Children.Select(c => c.gameObject.name));
        Assert.False(copy.transform.Find("Hidden")!.gameObject.activeSelf);
        Assert.NotSame(inner, copyInner);

        Assert.Equal(7, copyHolder.Number);
        Assert.Equal("seven", copyHolder.Label);
        Assert.Equal(new Vector2(1, 2), copyHolder.Point);
        // A reference into the copied tree moves to the matching copy, while one that points
        // outside it stays on the same object. The list below follows the same rule item by item,
        // and is itself a new list.
        Assert.Same(copyInner, copyHolder.Inside);
        Assert.Same(outside, copyHolder.Outside);
        Assert.Same(copyInner.GetComponent<Image>(), copyHolder.InsideImage);
        Assert.Same(sprite, copyHolder.Asset);
        Assert.Equal(new[] { copyInner, outside }, copyHolder.Items);
        Assert.NotSame(holder.Items, copyHolder.Items);
        Assert.Equal(3, copyHolder.Nested.Depth);
        Assert.Same(copyInner, copyHolder.Nested.Target);
        Assert.NotSame(holder.Nested, copyHolder.Nested);
        Assert.False(copyHolder.enabled);

        // Run-time state is not carried over.
        Assert.Equal(0, copyHolder.Changed.listenerCount);
        Assert.Null(copyHolder.Callback);
        Assert.Equal(0, copyHolder.Cache);
        // Awake ran once the data was in place.
        Assert.Equal(7, copyHolder.NumberAtAwake);

        var copyRt = (RectTransform)copyInner.transform;
        Assert.Equal(new Vector2(0.1f, 0.2f), copyRt.anchorMin);
        Assert.Equal(new Vector2(30, 40), copyRt.sizeDelta);
        Assert.Equal(new Vector2(5, 6), copyRt.anchoredPosition);
        Assert.Equal(Color.Red, copyInner.GetComponent<Image>()!.color);

        // Instantiating a component returns the copy's matching component.
        var imageCopy = EngineObject.Instantiate(image);
        Assert.Equal("Icon(Clone)", imageCopy.gameObject.name);
        // With no parent given, the copy becomes a root object even though the image it came from
        // sits under Panel.
        Assert.Null(imageCopy.transform.parent);
    }
}
