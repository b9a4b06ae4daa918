/*
 * Checks what Scene.Instantiate makes of an object tree: which references are redirected into the
 * copy, which stay shared, when the creation handler runs and where the copy ends up. Each test
 * creates an Engine, builds a template with SceneObject.CreateTemplate, clones it and compares the
 * clone with its source. Probe components report their callbacks to the static Probe.Journal,
 * which is emptied before each test so that journal assertions see only their own clones.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

namespace Platform.Tests.Core;

public class CloneTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this runs before each one; the
    /// static journal would otherwise keep entries from the test before.
    /// </summary>
    public CloneTests() { Probe.Journal.Clear(); }

    [Serializable]
    public sealed class Entry
    {
        public Probe? Target;
        public int Weight;
    }

    public sealed class Holder : Component
    {
        public Entry Record = new();
        public List<Entry> Records = new();
        public AuthoredEvent OnHit = new();
        /// <summary>
        /// Private, so the attribute is what makes it a setting. _runtime has no attribute and
        /// comes out of a clone as 0 even though the template holds 9.
        /// </summary>
        [Setting] float _speed;
        float _runtime;
        public float Speed { get => _speed; set => _speed = value; }
        public float Runtime { get => _runtime; set => _runtime = value; }
    }

    [Fact]
    public void Clone_points_inner_references_at_copies_and_shares_outer_ones()
    {
        _ = new Engine();
        var outside = new SceneObject("outside").AddComponent<Probe>();
        var tpl = SceneObject.CreateTemplate("bot");
        var head = new SceneObject("head", null);
        head.Transform.SetParent(tpl.Transform);
        var headProbe = head.AddComponent<Probe>();
        var rootProbe = tpl.AddComponent<Probe>();
        rootProbe.Other = headProbe;
        rootProbe.OtherObject = head;
        rootProbe.Friends.Add(headProbe);
        // headProbe lies inside the template and outside does not, so this one list must come out
        // with its first entry redirected and its second shared.
        rootProbe.Friends.Add(outside);
        var holder = tpl.AddComponent<Holder>();
        holder.Record.Target = headProbe;
        holder.Records.Add(new Entry { Target = headProbe, Weight = 3 });
        // The event stores its target inside a call entry, one level deeper than a plain field,
        // and that target must be redirected too.
        holder.OnHit.Add(headProbe, "Destroyed");
        holder.Speed = 4.5f;
        holder.Runtime = 9f;

        var clone = Scene.Instantiate(tpl, new Vector3(1, 2, 3), MathX.Euler(0, 90, 0));
        var cHead = clone.Transform.Find("head")!.SceneObject;
        var cRoot = clone.GetComponent<Probe>()!;
        var cHolder = clone.GetComponent<Holder>()!;
        Assert.NotSame(rootProbe, cRoot);
        Assert.Same(cHead.GetComponent<Probe>(), cRoot.Other);
        Assert.Same(cHead, cRoot.OtherObject);
        Assert.Same(cHead.GetComponent<Probe>(), cRoot.Friends[0]);
        Assert.Same(outside, cRoot.Friends[1]);
        Assert.NotSame(rootProbe.Friends, cRoot.Friends);
        Assert.NotSame(holder.Record, cHolder.Record);
        Assert.Same(cHead.GetComponent<Probe>(), cHolder.Record.Target);
        Assert.Same(cHead.GetComponent<Probe>(), cHolder.Records[0].Target);
        Assert.Equal(3, cHolder.Records[0].Weight);
        Assert.Same(cHead.GetComponent<Probe>(), cHolder.OnHit.Calls[0].Target);
        Assert.Equal(4.5f, cHolder.Speed);
        Assert.Equal(0f, cHolder.Runtime); // runtime state is not a setting
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        // The template itself never got callbacks; the clone's creation ran during the call.
        Assert.Contains(".Awake", Probe.Journal);
        Assert.True(tpl.IsTemplate);
        Assert.False(tpl.ActiveInHierarchy);
    }

    [Fact]
    public void A_clone_under_a_template_becomes_part_of_it_and_lives_only_when_the_whole_is_cloned()
    {
        var engine = new Engine();
        var bot = SceneObject.CreateTemplate("bot");
        var head = SceneObject.CreateTemplate("head");
        // Both objects are templates, and head becomes a part of bot; probe.Other then points from
        // one to the other, so the link has to survive two generations of cloning.
        head.Transform.SetParent(bot.Transform);
        var probe = bot.AddComponent<Probe>();
        probe.Other = head.AddComponent<Probe>();
        var level = SceneObject.CreateTemplate("level");

        // The parent belongs to a template, so the copy becomes template content as well: it gets
        // no engine and its Awake must not run yet.
        var placed = Scene.Instantiate(bot, new Vector3(2, 0, 5), Quaternion.Identity, level.Transform);

        Assert.True(placed.IsTemplate);
        Assert.Empty(Probe.Journal); // no engine, no handlers
        Assert.Same(placed.Transform.Find("head")!.SceneObject.GetComponent<Probe>(), placed.GetComponent<Probe>()!.Other);
        var live = Scene.Instantiate(level, Vector3.Zero, Quaternion.Identity);
        var liveBot = live.Transform.Find("bot")!;
        Assert.Equal(new Vector3(2, 0, 5), liveBot.Position);
        Assert.Same(engine, liveBot.SceneObject.Engine);
        Assert.Same(liveBot.Find("head")!.SceneObject.GetComponent<Probe>(), liveBot.SceneObject.GetComponent<Probe>()!.Other);
        // One Awake for the probe on the bot and one for the probe on its head. Placing the bot
        // under the level added none, and the live clone wakes each probe once.
        Assert.Equal(2, Probe.Journal.Count(j => j == ".Awake"));
    }

    [Fact]
    public void Creation_handler_runs_during_the_clone_with_settings_in_place()
    {
        _ = new Engine();
        var tpl = SceneObject.CreateTemplate("t");
        tpl.AddComponent<ReadsOnAwake>().Value = 7;
        var clone = Scene.Instantiate(tpl, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(7, clone.GetComponent<ReadsOnAwake>()!.SeenOnAwake);
    }

    [Fact]
    public void Clone_under_a_parent_at_a_world_pose()
    {
        _ = new Engine();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(0, 10, 0);
        var tpl = SceneObject.CreateTemplate("t");
        var clone = Scene.Instantiate(tpl, new Vector3(1, 1, 1), Quaternion.Identity, parent.Transform);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        // The position given is a world position even with a parent: 1 - 10 on y gives the local
        // -9.
        Assert.True(MathX.Approximately(new Vector3(1, -9, 1), clone.Transform.LocalPosition));
    }

    [Fact]
    public void Generic_clone_returns_the_matching_component()
    {
        _ = new Engine();
        var tpl = SceneObject.CreateTemplate("t");
        var child = new SceneObject("c", null);
        child.Transform.SetParent(tpl.Transform);
        var probe = child.AddComponent<Probe>();
        // The probe sits on the child, so the result must be its counterpart on the copied "c" and
        // not a component on "t".
        var copy = Scene.Instantiate(probe, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(probe, copy);
        Assert.Equal("c", copy.SceneObject.Name);
    }

    sealed class ReadsOnAwake : Component
    {
        public int Value;
        /// <summary>
        /// Starts at -1 so that failures can be told apart: -1 means the handler's result is
        /// missing, 0 means it ran before Value was copied.
        /// </summary>
        public int SeenOnAwake = -1;
        protected override void Awake() => SeenOnAwake = Value;
    }
}
