/*
 * Tests the skeleton code from file to atlas: reading the JSON, refusing bad files with a reason,
 * raising animation events, packing squares and repacking a skin. Most tests start from
 * SkeletonFixture, whose slot order, colours and event times supply the expected values. The
 * packer is tested by itself first, then repacking is checked by sampling pixels of the new atlas.
 */
using HostEngine.Skeletal;

namespace HostEngine.Tests.Skeletal;

public sealed class SkeletonRuntimeTests
{
    [Fact]
    public void The_file_reads_into_slots_skins_events_and_animations()
    {
        var data = SkeletonJson.Read(SkeletonFixture.Json, SkeletonFixture.Atlas(), out var error);
        Assert.Null(error);
        Assert.Equal(["body", "head", "fx"], data!.Slots.Select(s => s.Name));
        var head = Assert.IsType<RegionAttachment>(data.DefaultSkin!.GetAttachment(1, "head"));
        Assert.Equal(new Rect(32, 0, 32, 64), head.Region!.rect);
        Assert.IsType<PointAttachment>(data.DefaultSkin.GetAttachment(2, "spark"));
        var walk = data.FindAnimation("walk")!;
        // The first key has no string of its own and falls back to the one on the event, while the
        // second key carries its own.
        Assert.Equal(["left", "right"], walk.Events.Select(e => e.String));
        var skeleton = new Skeleton(data);
        // A new skeleton already shows the attachment that the slot names, and it is the very
        // instance held by the default skin.
        Assert.Same(head, skeleton.Slots[1].Attachment);
    }

    /// <summary>
    /// Each row is a file with one fault and a fragment that the error must contain. For example, a
    /// region starting at x = 60 with width 32 ends at 92, beyond the 64 pixel atlas, and an event
    /// at time 2 lies past a duration of 1.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "[]", "not an object" },
        { """{"slots": [{"name": "a"}, {"name": "a"}]}""", "given twice" },
        { """{"slots": [{"name": "a"}], "skins": [{"name": "default", "attachments": {"b": {}}}]}""", "names no slot b" },
        { """{"slots": [{"name": "a"}], "skins": [{"name": "default", "attachments": {"a": {"x": {"region": [60, 0, 32, 32]}}}}]}""", "outside its 64x64 atlas" },
        { """{"slots": [{"name": "a"}], "skins": [{"name": "default", "attachments": {"a": {"x": {"type": "mesh"}}}}]}""", "unknown type mesh" },
        { """{"animations": {"w": {"duration": 1, "events": [{"name": "nope", "time": 0}]}}}""", "unknown event nope" },
        { """{"events": {"e": {}}, "animations": {"w": {"duration": 1, "events": [{"name": "e", "time": 2}]}}}""", "outside the animation" },
        { """{"animations": {"w": {"duration": -1}}}""", "negative duration" },
        { "{\"slots\": [", "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_does_not_fit_is_refused_with_the_reason(string json, string reason)
    {
        Assert.Null(SkeletonJson.Read(json, SkeletonFixture.Atlas(), out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Track_0_raises_its_events_and_completes_once_per_pass()
    {
        var data = SkeletonJson.Read(SkeletonFixture.Json, SkeletonFixture.Atlas(), out _)!;
        var state = new AnimationState(data);
        var log = new List<string>();
        var entry = state.SetAnimation(0, "walk", loop: true);
        entry.Complete += e => log.Add("complete");
        entry.Event += (e, ev) => log.Add(ev.String);
        for (var i = 0; i < 25; i++) state.Update(0.1f); // 2.5 s
        // The walk lasts 1 s with events at 0.25 and 0.75, so 2.5 s holds two full passes and a
        // half: the third pass gets as far as "left" at 2.25 and does not complete.
        Assert.Equal(["left", "right", "complete", "left", "right", "complete", "left"], log);
        var once = state.SetAnimation(0, "walk", loop: false);
        var completes = 0;
        once.Complete += _ => completes++;
        for (var i = 0; i < 30; i++) state.Update(0.1f);
        // Three seconds go by on a one second animation, yet without looping it completes only
        // once.
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// With padding 2, two squares of 10 in a row need 2 + 10 + 2 + 10 + 2 = 26, which fits 32.
    /// Squares of 100 and 50 need 150 in either direction, which passes 128 and forces 256. An
    /// expected side of 0 means that packing must fail.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 10, 10, 10 }, 1024, 2, 32)]
    [InlineData(new[] { 100, 20, 20, 20, 20 }, 1024, 0, 128)]
    [InlineData(new[] { 100, 50, 20 }, 1024, 0, 256)]
    [InlineData(new[] { 600, 600 }, 1024, 2, 0)] // two of them cannot share 1024
    public void The_shelf_packer_finds_the_smallest_square_and_keeps_rectangles_apart(int[] sides, int max, int padding, int expectedSide)
    {
        var sizes = sides.Select(s => (s, s)).ToList();
        var ok = ShelfPacker.TryPack(sizes, max, padding, out var side, out var pos);
        Assert.Equal(expectedSide > 0, ok);
        if (!ok) return;
        Assert.Equal(expectedSide, side);
        var rects = sizes.Select((s, i) => new Rect(pos[i].X, pos[i].Y, s.Item1, s.Item2)).ToList();
        for (var i = 0; i < rects.Count; i++)
        {
            Assert.True(rects[i].x >= padding && rects[i].xMax <= side - padding && rects[i].yMax <= side - padding);
            for (var j = i + 1; j < rects.Count; j++) Assert.False(rects[i].Overlaps(rects[j]));
        }
    }

    [Fact]
    public void A_repacked_skin_shows_the_same_pixels_from_one_new_atlas_and_keeps_points()
    {
        var data = SkeletonJson.Read(SkeletonFixture.Json, SkeletonFixture.Atlas(), out _)!;
        var skin = SkinRepacker.GetRepackedSkin(data.DefaultSkin!, "packed", null, out var material, out var atlas, 256, 2)!;
        Assert.NotNull(atlas);
        Assert.Same(atlas, material!.mainTexture);
        // Two regions and the point. The point has no pixels to pack but must still be carried
        // over.
        Assert.Equal(3, skin.Count);
        Assert.IsType<PointAttachment>(skin.GetAttachment(2, "spark"));
        var body = (RegionAttachment)skin.GetAttachment(0, "body")!;
        var head = (RegionAttachment)skin.GetAttachment(1, "head")!;
        Assert.Same(atlas, body.Region!.texture);
        // Samples a few pixels inside the new region. Red here and green for the head show that
        // each region took its pixels from its own half of the old atlas.
        Assert.Equal(Color.Red, atlas!.GetPixel((int)body.Region.rect.x + 3, (int)body.Region.rect.y + 3));
        Assert.Equal(Color.Green, atlas.GetPixel((int)head.Region!.rect.x + 3, (int)head.Region.rect.y + 3));
        Assert.True(atlas.width <= 256);
    }
}
