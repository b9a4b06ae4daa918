/*
 * Checks the rectangles that layout computes from anchors, pivots, sizes and canvas scaling, in
 * screen units with y growing downwards. Rect is read only after Ui.Layout has run, and a test
 * that changes a setting calls it again before looking. The last test needs no layout, since it
 * compares offsets and size on the RectTransform alone.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class LayoutTests
{
    // A 100x50 box in the top-right corner, 20 units in from both edges, on a 1280x720 reference canvas.
    [Theory]
    [InlineData(1280, 720, 1160, 20, 100, 50)]
    [InlineData(2560, 1440, 2320, 40, 200, 100)]
    [InlineData(640, 360, 580, 10, 50, 25)]
    public void A_corner_anchored_box_keeps_its_corner_and_proportions(int w, int h, float x, float y, float bw, float bh)
    {
        var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        // At 2560x1440 the scale is 2, so the box is 200x100, its left edge is at 2560 - 2 * (20 +
        // 100) = 2320 and its top at 2 * 20 = 40.
        var box = UiFixture.Element("Box", canvas.Transform).Place(new Vector2(1, 0), new Vector2(100, 50), new Vector2(-20, 20));
        f.Ui.Layout();
        Assert.Equal(new UiRect(x, y, bw, bh), box.Rect);
    }

    [Fact]
    public void A_wider_window_blends_width_and_height_scales()
    {
        var f = new UiFixture(1920, 720);
        var canvas = f.Canvas();
        var box = UiFixture.Element("Box", canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        f.Ui.Layout();
        // The width ratio is 1920 / 1280 = 1.5 and the height ratio 720 / 720 = 1. Their halfway
        // point in log space is sqrt(1.5 * 1), about 1.225, which makes the box about 122.5 wide.
        float k = MathF.Sqrt(1.5f); // halfway, in log space, between x1.5 and x1
        Assert.Equal(100 * k, box.Rect.Width, 3);
        Assert.Equal(new Vector2(960, 360), box.Rect.Center);
        // At 0 only the width ratio counts, so 100 becomes 150. With scaling off, below, the size
        // is taken as it stands.
        canvas.MatchWidthOrHeight = 0f;
        f.Ui.Layout();
        Assert.Equal(150f, box.Rect.Width, 3);
        canvas.ScaleWithScreen = false;
        f.Ui.Layout();
        Assert.Equal(100f, box.Rect.Width, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    public void A_stretched_box_keeps_its_margins(int w, int h)
    {
        var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        canvas.ScaleWithScreen = false;
        // The margins run left, top, right, bottom: the width loses 10 + 30 = 40 and the height 20
        // + 40 = 60.
        var panel = UiFixture.Element("Panel", canvas.Transform).Stretch(10, 20, 30, 40);
        var child = UiFixture.Element("Child", panel.Transform).Place(new Vector2(0, 1), new Vector2(50, 10));
        f.Ui.Layout();
        Assert.Equal(new UiRect(10, 20, w - 40, h - 60), panel.Rect);
        // Bottom-left of the panel.
        Assert.Equal(new UiRect(10, h - 40 - 10, 50, 10), child.Rect);
    }

    [Fact]
    public void The_pivot_is_the_point_that_sits_on_the_anchor()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var box = UiFixture.Element("Box", canvas.Transform);
        box.SizeDelta = new Vector2(100, 100);
        // A zero pivot is the top-left corner, so that corner sits at the canvas centre plus the
        // position: (640 + 10, 360 + 10) = (650, 370).
        box.Pivot = Vector2.Zero;
        box.AnchoredPosition = new Vector2(10, 10);
        f.Ui.Layout();
        Assert.Equal(new UiRect(650, 370, 100, 100), box.Rect);
        // Scaling grows the box away from its pivot, so the corner stays at (650, 370) while the
        // sides double.
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        f.Ui.Layout();
        Assert.Equal(new UiRect(650, 370, 200, 200), box.Rect);
    }

    [Fact]
    public void Offsets_and_size_describe_the_same_box()
    {
        // The engine is made before the object, whose constructor is not handed one.
        _ = new Platform.Scenes.Engine();
        var rt = new Platform.Scenes.SceneObject("Box").AddComponent<RectTransform>();
        rt.Pivot = new Vector2(0.25f, 0.5f);
        rt.OffsetMin = new Vector2(-10, -20);
        // Setting the second offset must leave the first where it was, so the size becomes (30 +
        // 10, 40 + 20) = (40, 60). The off-centre pivot makes an error in converting between
        // offsets and position show up.
        rt.OffsetMax = new Vector2(30, 40);
        Assert.Equal(new Vector2(40, 60), rt.SizeDelta);
        Assert.Equal(new Vector2(-10, -20), rt.OffsetMin);
        Assert.Equal(new Vector2(30, 40), rt.OffsetMax);
    }
}
