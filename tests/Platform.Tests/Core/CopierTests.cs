/*
 * Guards the two ways Cloner copies settings, and the refilling of copies that are used again. The
 * first test clones one template past Cloner.CompileAfter and puts each clone through the same
 * assertions, with the clone's number in the failure message. The second destroys a clone of a
 * part that implements IReusable, clones the template again and expects the same component back,
 * with its arrays refilled in place. The nested types supply the field shapes: values, references
 * inside structs, shared assets, own records, lists and arrays.
 */
using System.Numerics;
using Platform.Scenes;

namespace Platform.Tests.Core;

/// <summary>A type's first clones copy its settings through reflection, later ones through the copy compiled for
/// it: every kind of setting must come out the same either way.</summary>
public class CopierTests
{
    public enum Mode { Walk, Run }

    public struct Plain { public int A; public Vector3 B; }
    /// <summary>
    /// Unlike Plain, this struct carries a reference, so copying its value as it stands would leave
    /// Target pointing into the template.
    /// </summary>
    public struct Linked { public Probe? Target; public float Weight; }
    /// <summary>
    /// Mixes library value types with a reference: colour and turn must arrive unchanged while
    /// Target is redirected.
    /// </summary>
    public struct Tinted { public Platform.Maths.Color Color; public Quaternion Turn; public Probe? Target; }

    /// <summary>Not marked serializable: an asset every clone shares.</summary>
    public sealed class Asset { public Probe? Target; }

    /// <summary>
    /// Being serializable, a record is copied for each clone, and the reference inside it is
    /// redirected; an Asset field keeps the same instance.
    /// </summary>
    [Serializable]
    public sealed class Record { public Probe? Target; public string Note = ""; }

    // Used only here, so that its clone count starts at zero.
    public class Base : Component { [Setting] protected int _inherited; public int Inherited { get => _inherited; set => _inherited = value; } }

    /// <summary>
    /// Holds one field for each kind of setting, plus the protected one from Base, which shows that
    /// fields declared by a base type are copied as well.
    /// </summary>
    public sealed class Everything : Base
    {
        public int Count;
        public string Text = "";
        public Mode Mode;
        public Plain Plain;
        public Linked Linked;
        public Tinted Tinted;
        public Asset? Asset;
        public Probe? Inside;
        public Probe? Outside;
        public Transform? InsideTransform;
        public List<Probe> Friends = new();
        public int[] Numbers = Array.Empty<int>();
        public string[] Names = Array.Empty<string>();
        public Probe?[] Members = Array.Empty<Probe?>();
        public Linked[] Links = Array.Empty<Linked>();
        public Record[] Records = Array.Empty<Record>();
        public Record Record = new();
        /// <summary>
        /// The field is readonly, yet the clone must show the template's numbers in a list of its
        /// own.
        /// </summary>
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
        e.Tinted = new Tinted { Color = new Platform.Maths.Color(1f, 0.5f, 0f), Turn = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f), Target = inside };
        // The asset refers to the template's child, but since the asset itself is shared, that
        // inner reference is not redirected for any clone.
        e.Asset = new Asset { Target = inside };
        e.Inside = inside;
        e.Outside = outside;
        e.InsideTransform = child.Transform;
        e.Friends.Add(inside);
        e.Friends.Add(outside);
        e.Numbers = new[] { 4, 5 };
        e.Names = new[] { "a", "b" };
        // The null in the middle checks that empty slots keep their place: the copy must have
        // length 3 with null still at index 1.
        e.Members = new Probe?[] { inside, null, outside };
        e.Links = new[] { new Linked { Target = inside, Weight = 1f }, new Linked { Target = outside, Weight = 2f } };
        e.Records = new[] { new Record { Target = inside, Note = "x" } };
        e.Record.Target = inside;
        e.Record.Note = "r";
        e.Fixed.Add(1.5f);
        e.Callback = () => { };

        // Runs three clones beyond the threshold so that the same assertions meet both the
        // reflection copy and the compiled one. The template is not changed inside the loop, so
        // each clone has the same expected values.
        for (int i = 0; i < Cloner.CompileAfter + 3; i++)
        {
            var clone = Scene.Instantiate(tpl, null);
            var c = clone.GetComponent<Everything>()!;
            // The clone's own child probe, which references to the template's inside must now
            // point at; outside has no counterpart in the clone and stays as it is.
            var cInside = clone.Transform.Find("child")!.SceneObject.GetComponent<Probe>()!;
            string at = $"clone {i + 1}";
            Assert.True(7 == c.Inherited, at);
            Assert.True(3 == c.Count && c.Text == "n" && c.Mode == Mode.Run, at);
            Assert.True(e.Plain.Equals(c.Plain), at);
            Assert.True(ReferenceEquals(cInside, c.Linked.Target) && c.Linked.Weight == 0.5f, at);
            Assert.True(ReferenceEquals(cInside, c.Tinted.Target) && c.Tinted.Color == e.Tinted.Color && c.Tinted.Turn == e.Tinted.Turn, at);
            Assert.True(ReferenceEquals(e.Asset, c.Asset), at);
            Assert.True(ReferenceEquals(cInside, c.Inside), at);
            Assert.True(ReferenceEquals(outside, c.Outside), at);
            Assert.True(ReferenceEquals(cInside.Transform, c.InsideTransform), at);
            Assert.True(c.Friends.Count == 2 && ReferenceEquals(cInside, c.Friends[0]) && ReferenceEquals(outside, c.Friends[1]), at);
            Assert.False(ReferenceEquals(e.Friends, c.Friends), at);
            Assert.True(c.Numbers.SequenceEqual(new[] { 4, 5 }) && !ReferenceEquals(e.Numbers, c.Numbers), at);
            Assert.True(c.Names.SequenceEqual(new[] { "a", "b" }) && !ReferenceEquals(e.Names, c.Names), at);
            Assert.True(c.Members.Length == 3 && !ReferenceEquals(e.Members, c.Members), at);
            Assert.True(ReferenceEquals(cInside, c.Members[0]) && c.Members[1] is null && ReferenceEquals(outside, c.Members[2]), at);
            Assert.True(c.Links.Length == 2 && !ReferenceEquals(e.Links, c.Links), at);
            Assert.True(ReferenceEquals(cInside, c.Links[0].Target) && ReferenceEquals(outside, c.Links[1].Target) && c.Links[1].Weight == 2f, at);
            Assert.True(c.Records.Length == 1 && !ReferenceEquals(e.Records[0], c.Records[0]), at);
            Assert.True(ReferenceEquals(cInside, c.Records[0].Target) && c.Records[0].Note == "x", at);
            Assert.False(ReferenceEquals(e.Record, c.Record), at);
            Assert.True(ReferenceEquals(cInside, c.Record.Target) && c.Record.Note == "r", at);
            Assert.True(c.Fixed.SequenceEqual(new[] { 1.5f }) && !ReferenceEquals(e.Fixed, c.Fixed), at);
            Assert.True(c.Callback is null, at); // delegates are not settings
        }
        // Without this the loop could pass on reflection alone and prove nothing about the
        // compiled copy.
        Assert.True(Cloner.HasCompiledCopier(typeof(Everything)));
    }

    public struct Anchor { public Transform? At; public float Weight; }

    /// <summary>A reusable part whose settings are arrays of each kind.</summary>
    public sealed class Rack : Component, IReusable
    {
        public Transform?[] Members = Array.Empty<Transform?>();
        public Anchor[] Anchors = Array.Empty<Anchor>();
        public float[] Weights = Array.Empty<float>();
        /// <summary>
        /// Left empty so that the handler has no part in the result: the restored array contents
        /// must come from Instantiate.
        /// </summary>
        void IReusable.OnReuse() { }
    }

    [Fact]
    public void A_reused_copy_gets_its_templates_arrays_back_in_its_own_storage_pointing_at_its_own_parts()
    {
        var e = new Engine();
        var outside = new SceneObject("outside").Transform;
        var tpl = SceneObject.CreateTemplate("rack");
        var inside = SceneObject.CreateTemplate("child").Transform;
        inside.SetParent(tpl.Transform);
        var rack = tpl.AddComponent<Rack>();
        rack.Members = new Transform?[] { inside, outside };
        rack.Anchors = new[] { new Anchor { At = inside, Weight = 1f } };
        rack.Weights = new[] { 0.5f, 0.25f };

        var first = Scene.Instantiate(tpl, null).GetComponent<Rack>()!;
        // Holds references to the arrays, not copies of their contents, so that the storage can be
        // compared after reuse.
        var storage = (first.Members, first.Anchors, first.Weights);
        // Spoils one element in each array. If reuse skipped the refill, the last assertion would
        // find 9 where the template has 0.25.
        first.Members[0] = outside;
        first.Anchors[0] = default;
        first.Weights[1] = 9f;
        Scene.Destroy(first.SceneObject);
        // The tick completes the step between Destroy and the next Instantiate, after which the
        // same Rack instance is expected back.
        e.Tick(0.02f);

        var again = Scene.Instantiate(tpl, null).GetComponent<Rack>()!;
        // The reused copy's own child. Members[0] and Anchors[0].At must lead here and not to the
        // template's child, although the values are restored from the template.
        var own = again.Transform.Find("child")!;
        Assert.Same(first, again);
        Assert.Equal(storage, (again.Members, again.Anchors, again.Weights));
        Assert.Same(own, again.Members[0]);
        Assert.Same(outside, again.Members[1]);
        Assert.Same(own, again.Anchors[0].At);
        Assert.Equal(1f, again.Anchors[0].Weight);
        Assert.Equal(new[] { 0.5f, 0.25f }, again.Weights);
    }
}
