using System.Numerics;
using Platform.Scenes;

namespace Platform.Tests.Core;

/// <summary>A type's first clones copy its settings through reflection, later ones through the copy compiled for
/// it: every kind of setting must come out the same either way.</summary>
public class CopierTests
{
    public enum Mode { Walk, Run }

    public struct Plain { public int A; public Vector3 B; }
    public struct Linked { public Probe? Target; public float Weight; }

    [Serializable]
    public sealed class Record { public Probe? Target; public string Note = ""; }

    // Used only here, so that its clone count starts at zero.
    public class Base : Component { [Setting] protected int _inherited; public int Inherited { get => _inherited; set => _inherited = value; } }

    public sealed class Everything : Base
    {
        public int Count;
        public string Text = "";
        public Mode Mode;
        public Plain Plain;
        public Linked Linked;
        public Probe? Inside;
        public Probe? Outside;
        public Transform? InsideTransform;
        public List<Probe> Friends = new();
        public int[] Numbers = Array.Empty<int>();
        public Record Record = new();
        [Setting] readonly List<float> _fixed = new();
        public Action? Callback;
        public List<float> Fixed => _fixed;
    }

    [Fact]
    public void Clones_before_and_after_the_copy_is_compiled_are_the_same()
    {
        _ = new Engine();
        var outside = new SceneObject("outside").AddComponent<Probe>();
        var tpl = SceneObject.CreateTemplate("tpl");
        var child = SceneObject.CreateTemplate("child");
        child.Transform.SetParent(tpl.Transform);
        var inside = child.AddComponent<Probe>();
        var e = tpl.AddComponent<Everything>();
        e.Inherited = 7;
        e.Count = 3;
        e.Text = "n";
        e.Mode = Mode.Run;
        e.Plain = new Plain { A = 2, B = new Vector3(1, 2, 3) };
        e.Linked = new Linked { Target = inside, Weight = 0.5f };
        e.Inside = inside;
        e.Outside = outside;
        e.InsideTransform = child.Transform;
        e.Friends.Add(inside);
        e.Friends.Add(outside);
        e.Numbers = new[] { 4, 5 };
        e.Record.Target = inside;
        e.Record.Note = "r";
        e.Fixed.Add(1.5f);
        e.Callback = () => { };

        for (int i = 0; i < Cloner.CompileAfter + 3; i++)
        {
            var clone = Scene.Instantiate(tpl, null);
            var c = clone.GetComponent<Everything>()!;
            var cInside = clone.Transform.Find("child")!.SceneObject.GetComponent<Probe>()!;
            string at = $"clone {i + 1}";
            Assert.True(7 == c.Inherited, at);
            Assert.True(3 == c.Count && c.Text == "n" && c.Mode == Mode.Run, at);
            Assert.True(e.Plain.Equals(c.Plain), at);
            Assert.True(ReferenceEquals(cInside, c.Linked.Target) && c.Linked.Weight == 0.5f, at);
            Assert.True(ReferenceEquals(cInside, c.Inside), at);
            Assert.True(ReferenceEquals(outside, c.Outside), at);
            Assert.True(ReferenceEquals(cInside.Transform, c.InsideTransform), at);
            Assert.True(c.Friends.Count == 2 && ReferenceEquals(cInside, c.Friends[0]) && ReferenceEquals(outside, c.Friends[1]), at);
            Assert.False(ReferenceEquals(e.Friends, c.Friends), at);
            Assert.True(c.Numbers.SequenceEqual(new[] { 4, 5 }) && !ReferenceEquals(e.Numbers, c.Numbers), at);
            Assert.False(ReferenceEquals(e.Record, c.Record), at);
            Assert.True(ReferenceEquals(cInside, c.Record.Target) && c.Record.Note == "r", at);
            Assert.True(c.Fixed.SequenceEqual(new[] { 1.5f }) && !ReferenceEquals(e.Fixed, c.Fixed), at);
            Assert.True(c.Callback is null, at); // delegates are not settings
        }
        Assert.True(Cloner.HasCompiledCopier(typeof(Everything)));
    }
}
