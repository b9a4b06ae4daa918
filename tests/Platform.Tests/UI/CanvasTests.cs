/*
 * Checks what CollectDrawList returns for canvases and their graphics: the drawing order, the
 * alpha after groups are applied, and which elements are left out. The tests change the scene and
 * collect again into the same list, which each call refills. The last test instead ticks the
 * fixture so that tweens can write a label's colour.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;

namespace Platform.Tests.UI;

public class CanvasTests
{
    [Fact]
    public void Canvases_draw_in_sorting_order_and_elements_in_sibling_order()
    {
        var f = new UiFixture();
        // The canvases are made in the order 5, -1, 0, so creation order cannot pass for sorting
        // order.
        var top = f.Canvas("Top", 5);
        var bottom = f.Canvas("Bottom", -1);
        var mid = f.Canvas("Mid", 0);
        Graphic Add(Canvas c, string n) => UiFixture.Element(n, c.Transform).SceneObject.AddComponent<Image>();
        var t1 = Add(top, "t1");
        var b1 = Add(bottom, "b1");
        var b2 = Add(bottom, "b2");
        var m1 = Add(mid, "m1");
        // A canvas inside Mid that sorts on its own above everything.
        var over = UiFixture.Element("Over", m1.Transform).SceneObject;
        var oc = over.AddComponent<Canvas>();
        // The override lifts this canvas out of Mid's place at 0. With order 10 its image comes
        // last, even after Top's at 5, although it is nested under m1.
        oc.OverrideSorting = true;
        oc.SortingOrder = 10;
        var o1 = Add(oc, "o1");
        var items = new List<UiDrawItem>();
        f.Ui.CollectDrawList(items);
        Assert.Equal(new[] { b1, b2, m1, t1, o1 }, items.Select(i => i.Graphic));
    }

    [Fact]
    public void Group_alpha_multiplies_into_graphics_and_hides_at_zero()
    {
        var f = new UiFixture();
        var c = f.Canvas();
        var panel = UiFixture.Element("Panel", c.Transform);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var inner = UiFixture.Element("Inner", panel.Transform);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = inner.SceneObject.AddComponent<Label>();
        label.Color = new Color(1, 1, 1, 0.8f);
        group.Alpha = 0.5f;
        var items = new List<UiDrawItem>();
        f.Ui.CollectDrawList(items);
        // The label's own alpha is multiplied by both groups above it: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, Assert.Single(items).Color.A, 4);
        group.Alpha = 0f;
        f.Ui.CollectDrawList(items);
        Assert.Empty(items);
    }

    [Fact]
    public void Inactive_elements_and_disabled_canvases_are_not_drawn()
    {
        var f = new UiFixture();
        var c = f.Canvas();
        var a = UiFixture.Element("A", c.Transform);
        a.SceneObject.AddComponent<Image>();
        var items = new List<UiDrawItem>();
        a.SceneObject.SetActive(false);
        f.Ui.CollectDrawList(items);
        Assert.Empty(items);
        a.SceneObject.SetActive(true);
        // Here the element is active itself and only its canvas's object is off, which must be
        // enough to hide it.
        c.SceneObject.SetActive(false);
        f.Ui.CollectDrawList(items);
        Assert.Empty(items);
        c.SceneObject.SetActive(true);
        f.Ui.CollectDrawList(items);
        Assert.Single(items);
    }

    [Fact]
    public void Labels_and_images_tween_colour_and_alpha()
    {
        var f = new UiFixture();
        var label = UiFixture.Element("L", f.Canvas().Transform).SceneObject.AddComponent<Label>();
        Platform.Tweens.Tweening.TweenFade(label, 0f, 0.5f).SetEase(Platform.Tweens.Ease.Linear);
        // Both tweens write alpha and both end at 0, so the final colour does not depend on which
        // of them writes last.
        Platform.Tweens.Tweening.TweenColor(label, new Color(1, 0, 0, 0), 0.5f);
        f.Tick(40);
        Assert.Equal(new Color(1, 0, 0, 0), label.Color);
    }
}
