/*
 * Puts the unusual field shapes on one private component and clones its template twice. The first
 * clone must carry every value over, with references inside the template turned to the clone's own
 * objects and references outside it kept. The second is made after the template's settings were
 * emptied, so it shows that a clone takes the values of the moment.
 */
using System.Numerics;
using Platform.Scenes;

namespace Platform.Tests.Content;

// Cloning copies settings through code compiled per type; these are the field shapes that take other paths.
public class TemplateCloneTests
{
    sealed class Hidden : Component
    {
        [Setting] readonly float _fixed;
        [Setting] Vector3? _maybe;
        [Setting] Anchor _anchor;
        [Setting] string _label = "";
        /// <summary>
        /// Typed as object, so only the value at run time tells that it holds a scene object.
        /// </summary>
        [Setting] object? _loose;
        public Hidden() { }
        public Hidden(float f) { _fixed = f; }
        public float Fixed => _fixed;
        public (Vector3? Maybe, Anchor Anchor, string Label, object? Loose) Values => (_maybe, _anchor, _label, _loose);
        public void Set(Vector3? maybe, Anchor anchor, string label, object? loose) { _maybe = maybe; _anchor = anchor; _label = label; _loose = loose; }
    }

    struct Anchor
    {
        public Transform? Point;
        public float Weight;
    }

    [Fact]
    public void Private_types_readonly_settings_nullables_and_structs_with_references_copy_like_fields()
    {
        var engine = new Engine();
        engine.MakeCurrent();
        var tpl = SceneObject.CreateTemplate("t");
        var child = SceneObject.CreateTemplate("c");
        child.Transform.SetParent(tpl.Transform);
        var h = tpl.AddComponent<Hidden>();
        // The field is readonly and the template's component was made without the value, so only
        // reflection can set it.
        typeof(Hidden).GetField("_fixed", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(h, 2.5f);
        var outside = new SceneObject("outside");
        h.Set(new Vector3(1, 2, 3), new Anchor { Point = child.Transform, Weight = 0.5f }, "x", outside);

        var copy = Scene.Instantiate(tpl).GetComponent<Hidden>()!;

        Assert.Equal(2.5f, copy.Fixed);
        var v = copy.Values;
        Assert.Equal(new Vector3(1, 2, 3), v.Maybe);
        // Point named the template's child, so the copy must name its own child, even though the
        // reference sits inside a struct.
        Assert.Same(copy.Transform.Find("c"), v.Anchor.Point);
        Assert.Equal(0.5f, v.Anchor.Weight);
        Assert.Equal("x", v.Label);
        Assert.Same(outside, v.Loose);

        // An empty nullable has to arrive as null, not as a zero vector.
        h.Set(null, default, "", null);
        Assert.Null(Scene.Instantiate(tpl).GetComponent<Hidden>()!.Values.Maybe);
    }
}
