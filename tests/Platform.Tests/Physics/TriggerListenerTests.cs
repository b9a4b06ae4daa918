using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

/// <summary>The trigger pass tests a collider's overlaps only when a component on its object (or on its body's)
/// hears them: one whose class, or a base class below the component, overrides a trigger callback.</summary>
public class TriggerListenerTests
{
    class HearsEnter : Component { protected internal override void OnTriggerEnter(Collider other) { } }
    class HearsExit : Component { protected internal override void OnTriggerExit(Collider other) { } }
    sealed class InheritsHearing : HearsEnter { }
    class HearsCollisionsOnly : Component { protected internal override void OnCollisionEnter(Collision c) { } }
    // Hides the callback rather than overriding it: the trigger pass never calls it.
    class Hides : Component { protected internal new void OnTriggerEnter(Collider other) { } }
    sealed class Deaf : Component { }

    public static TheoryData<Type, bool> Kinds => new()
    {
        { typeof(HearsEnter), true },
        { typeof(HearsExit), true },
        { typeof(InheritsHearing), true },
        { typeof(HearsCollisionsOnly), false },
        { typeof(Hides), false },
        { typeof(Deaf), false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_collider_listens_when_a_component_beside_it_overrides_a_trigger_callback(Type kind, bool listens)
    {
        World.NewEngine();
        var box = World.Box("Gate", Vector3.Zero, Vector3.One, trigger: true);
        box.SceneObject.AddComponent(kind);

        Assert.Equal(listens, TriggerListeners.Listen(box));
    }

    [Fact]
    public void The_answer_follows_a_component_coming_and_going()
    {
        World.NewEngine();
        var box = World.Box("Gate", Vector3.Zero, Vector3.One, trigger: true);
        Assert.False(TriggerListeners.Listen(box));

        var ear = box.SceneObject.AddComponent<HearsEnter>();
        Assert.True(TriggerListeners.Listen(box));

        Scene.DestroyImmediate(ear);
        Assert.False(TriggerListeners.Listen(box));
    }

    [Fact]
    public void A_bone_collider_listens_through_the_components_on_its_body()
    {
        World.NewEngine();
        var body = World.Ball("Body", Vector3.Zero, gravity: false);
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(body.Transform, false);
        var collider = bone.AddComponent<SphereCollider>();
        body.SceneObject.AddComponent<HearsExit>();
        body.Engine!.Tick(World.Dt);

        Assert.True(TriggerListeners.Listen(collider));
    }
}
