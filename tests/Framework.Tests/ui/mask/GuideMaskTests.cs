/*
 * Checks the mesh, the frames and the touch blocking of GuideMask, a dimming layer with holes over
 * chosen widgets. The constructor lays two buttons under a full-screen mask; each case picks
 * targets, steps a frame so that the mask rebuilds, and reads LastVertices, LastIndices, the
 * pooled frames or the widget hit at a point. A single target is followed every frame, a list is
 * built once, and a manual hole is only drawn. Changes to the mask show in its mesh only after a
 * step.
 */
using Framework.UI;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.UI.Mask;

/// <summary>A full-screen mask over a canvas with two buttons, its frame template a child of the mask.</summary>
public sealed class GuideMaskTests : IDisposable
{
    private readonly UiScene m_Scene = new();
    private readonly Image m_Button;
    private readonly Image m_Other;
    private readonly GuideMask m_Mask;

    public GuideMaskTests()
    {
        // Both buttons are added before the mask, so the mask lies on top and decides first
        // whether a touch passes.
        m_Button = m_Scene.Add<Image>("Button", new Rect(100, 100, 200, 100));
        m_Other = m_Scene.Add<Image>("Other", new Rect(600, 300, 100, 50));
        var go = new GameObject("Mask", typeof(RectTransform));
        UiScene.Place(go, m_Scene.Canvas.transform, new Rect(0, 0, 1280, 720));
        var frame = new GameObject("Frame", typeof(RectTransform));
        frame.transform.SetParent(go.transform, false);
        var frameImage = frame.AddComponent<Image>();
        // Otherwise the frame could be hit itself, and the cases that expect "Mask" would depend
        // on it.
        frameImage.raycastTarget = false;
        m_Mask = go.AddComponent<GuideMask>();
        m_Mask.roundRectImgGo = frame;
        m_Mask.color = new Color(0, 0, 0, 0.7f);
        m_Scene.Step();
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The list also keeps frames that are switched off, so only the active ones count as shown.
    /// </summary>
    private List<GameObject> ShownFrames() => m_Mask.m_ListGuideMaskRoundRect.Where(f => f.activeSelf).ToList();

    [Fact]
    public void One_target_gives_the_frame_mesh_around_its_hole_and_a_frame_on_it()
    {
        m_Mask.guideRectTransTarget = m_Button.rectTransform;
        m_Scene.Step();
        var v = m_Mask.LastVertices.Select(x => (x.position.x, x.position.y)).ToArray();
        // Local space of the mask: origin at its pivot, the screen's bottom-left corner.
        Assert.Equal([(0f, 0f), (1280f, 0f), (1280f, 720f), (0f, 720f), (100f, 100f), (300f, 100f), (300f, 200f), (100f, 200f)], v);
        // Vertices 0 to 3 are the outer corners and 4 to 7 the hole's, both from bottom left round
        // by bottom right. Each side takes two triangles: 0-1-4 and 1-5-4 fill the strip below the
        // hole, followed by right, top and left.
        Assert.Equal([0, 1, 4, 1, 5, 4, 1, 2, 5, 5, 2, 6, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3], m_Mask.LastIndices);
        Assert.Equal(new Vector2(0.5f, 0.5f), m_Mask.LastVertices[6].uv0);
        var frame = Assert.Single(ShownFrames());
        Assert.Equal(new Rect(100, 100, 200, 100), ((RectTransform)frame.transform).worldRect);
        Assert.Equal(m_Mask.color, frame.GetComponent<Image>()!.color);
    }

    [Fact]
    public void The_hole_sits_on_the_targets_rectangle_whatever_its_pivot()
    {
        // With the pivot at the top left, position (100, 200) and size 200 x 100 still cover
        // 100..300 by 100..200. A hole placed by position alone would be off.
        m_Button.rectTransform.pivot = new Vector2(0, 1);
        m_Button.rectTransform.anchoredPosition = new Vector2(100, 200);
        m_Mask.guideRectTransTarget = m_Button.rectTransform;
        m_Scene.Step();
        Assert.Equal(new Vector3(100, 100, 0), m_Mask.LastVertices[4].position);
        Assert.Equal(new Vector3(300, 200, 0), m_Mask.LastVertices[6].position);
    }

    [Fact]
    public void A_followed_target_that_moves_takes_hole_and_frame_along_in_the_next_frame()
    {
        m_Mask.guideRectTransTarget = m_Button.rectTransform;
        m_Scene.Step();
        // The target is not assigned again: the mask has to notice the move by itself within one
        // step.
        m_Button.rectTransform.anchoredPosition = new Vector2(500, 400);
        m_Scene.Step();
        Assert.Equal(new Vector3(500, 400, 0), m_Mask.LastVertices[4].position);
        Assert.Equal(new Rect(500, 400, 200, 100), ((RectTransform)ShownFrames()[0].transform).worldRect);
    }

    /// <summary>
    /// The ways of opening a hole that the touch cases compare; SingleBlockAll is Single with
    /// guideBlockAllEvent switched on.
    /// </summary>
    public enum Setup { Single, List, Manual, SingleBlockAll }

    [Theory]
    [InlineData(Setup.Single, 150, 150, "Button")] // inside the target: the button below gets it
    [InlineData(Setup.Single, 650, 320, "Mask")]   // another widget outside the hole is blocked
    [InlineData(Setup.Single, 900, 600, "Mask")]
    [InlineData(Setup.SingleBlockAll, 150, 150, "Mask")]
    [InlineData(Setup.List, 150, 150, "Button")]
    [InlineData(Setup.List, 650, 320, "Other")]
    [InlineData(Setup.List, 900, 600, "Mask")]
    [InlineData(Setup.Manual, 150, 150, "Mask")]   // a manual hole is only drawn
    public void Touches_reach_only_the_targets(Setup setup, float x, float y, string expected)
    {
        switch (setup)
        {
            case Setup.Single:
            case Setup.SingleBlockAll:
                m_Mask.guideRectTransTarget = m_Button.rectTransform;
                m_Mask.guideBlockAllEvent = setup == Setup.SingleBlockAll;
                break;
            case Setup.List:
                // An empty padding list is allowed and leaves the targets at their own size.
                m_Mask.SetGuideTargets([m_Button.gameObject, m_Other.gameObject], []);
                break;
            default:
                // Centre (200, 150) and size 200 x 100 give exactly the button's rectangle, so
                // only the mode can explain the different result.
                m_Mask.guideTargetCenter = new Vector3(200, 150, 0);
                m_Mask.guideTargetSize = new Vector2(200, 100);
                break;
        }
        m_Scene.Step();
        Assert.Equal(expected, m_Scene.Hit(x, y)?.name);
    }

    [Fact]
    public void A_list_with_a_destroyed_target_and_short_padding_cuts_the_live_holes_with_their_own_padding()
    {
        var gone = m_Scene.Add<Image>("Gone", new Rect(900, 500, 50, 50));
        EngineObject.Destroy(gone.gameObject);
        m_Scene.Step();
        // The scripts still hold the destroyed object; a destroyed transform may also sit in the list itself.
        m_Mask.SetGuideTargets([m_Button.gameObject, gone.gameObject, m_Other.gameObject], [new Vector2(10, 5), new Vector2(99, 99)]);
        // Slot 1 now holds a destroyed transform, whatever SetGuideTargets put there for the
        // destroyed object.
        m_Mask.guideRectTransTargetList![1] = gone.rectTransform;
        m_Scene.Step();

        var holes = m_Mask.m_MultiTargetPolygon!.Holes;
        // Padding goes by position in the list: (10, 5) widens the button to 90..310 by 95..205,
        // and (99, 99) belongs to the destroyed slot and is skipped with it. Other has no entry
        // and stays unpadded.
        Assert.Equal([Rect.MinMaxRect(90, 95, 310, 205), Rect.MinMaxRect(600, 300, 700, 350)], holes);
        // 921600 for the screen less 24200 and 5000 for the holes leaves 892400.
        AssertCovers(m_Mask, 1280 * 720 - 220 * 110 - 100 * 50, holes);
        Assert.Equal(2, ShownFrames().Count);
        Assert.Equal(new Rect(90, 95, 220, 110), ((RectTransform)ShownFrames()[0].transform).worldRect);
        Assert.Equal("Button", m_Scene.Hit(150, 150)?.name);
    }

    [Fact]
    public void A_list_is_built_once_and_does_not_follow_its_targets()
    {
        m_Mask.SetGuideTargets([m_Button.gameObject], []);
        m_Scene.Step();
        // A copy, so the comparison still holds the first mesh if the mask refills the same list.
        var before = m_Mask.LastVertices.ToArray();
        m_Button.rectTransform.anchoredPosition = new Vector2(500, 400);
        m_Scene.Step();
        Assert.Equal(before, m_Mask.LastVertices);
    }

    [Fact]
    public void Clear_hides_the_frames_at_once_and_redraws_without_the_hole()
    {
        m_Mask.guideRectTransTarget = m_Button.rectTransform;
        m_Scene.Step();
        m_Mask.Clear();
        // Checked before any step: the frames must vanish with the call, while the mesh waits for
        // the next frame.
        Assert.Empty(ShownFrames());
        m_Scene.Step();
        // The manual hole of size (0, 0) at the origin: the full rectangle drawn, nothing let through.
        Assert.All(m_Mask.LastVertices.Skip(4), v => Assert.Equal(Vector3.Zero, v.position));
        // This point was open while the button was the target, so it shows that the touch area is
        // reset along with the drawing.
        Assert.Equal("Mask", m_Scene.Hit(150, 150)?.name);
    }

    [Fact]
    public void Setting_a_list_ends_single_target_mode()
    {
        m_Mask.guideRectTransTarget = m_Button.rectTransform;
        m_Scene.Step();
        m_Mask.SetGuideTargets([m_Other.gameObject], []);
        m_Scene.Step();
        Assert.Null(m_Mask.guideRectTransTarget);
        // The former target is blocked again and only the list's target is open, so the two modes
        // do not add up.
        Assert.Equal("Mask", m_Scene.Hit(150, 150)?.name);
        Assert.Equal("Other", m_Scene.Hit(650, 320)?.name);
        // One frame, on the new target; the frame of the single target must not stay visible.
        Assert.Single(ShownFrames());
    }

    /// <summary>
    /// Checks a mesh without fixing its triangulation: the triangles' total area must equal the
    /// expected one, no triangle's centre may lie in a hole, and no position may occur twice.
    /// Overlapping triangles would push the total too high and gaps would pull it too low.
    /// </summary>
    private static void AssertCovers(GuideMask mask, float area, IReadOnlyList<Rect> holes)
    {
        var v = mask.LastVertices;
        var idx = mask.LastIndices;
        var sum = 0f;
        for (var i = 0; i < idx.Count; i += 3)
        {
            var a = v[idx[i]].position;
            var b = v[idx[i + 1]].position;
            var c = v[idx[i + 2]].position;
            // Half the cross product of two edges. The absolute value makes the result independent
            // of the winding order.
            sum += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2;
            var centroid = new Vector2((a.x + b.x + c.x) / 3, (a.y + b.y + c.y) / 3);
            Assert.DoesNotContain(holes, h => h.Contains(centroid));
        }
        // Precision 0 compares whole units, which absorbs the float rounding of the summed areas.
        Assert.Equal(area, sum, 0);
        Assert.Equal(v.Count, v.Select(x => x.position).Distinct().Count());
    }
}
