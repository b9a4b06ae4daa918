using System.Collections;
using System.Numerics;
using Platform.Scenes;
using Platform.Time;

/// <summary>What a bot suffers from what it runs into. The contacts with enemies and barriers come with those
/// components; the pushes after a spinning obstacle's hit are here already.</summary>
public class BotCollisions : Component
{
    [Setting] float _punchForce = 10f;

    BotBase _base = null!;

    protected override void Awake() => _base = GetComponent<BotBase>()!;

    /// <summary>The pushes after a hit by a spinning obstacle: three impulses along <paramref name="push"/>, two
    /// physics steps apart, of the punch force and then half and three quarters of it.</summary>
    internal void StartPushes(Vector3 push) => StartRoutine(Pushes(push));

    IEnumerator Pushes(Vector3 push)
    {
        yield return new WaitPhysicsSteps(2);
        _base.Ragdoll.AddForce(push, _punchForce);
        yield return new WaitPhysicsSteps(2);
        _base.Ragdoll.AddForce(push, _punchForce * 0.5f);
        yield return new WaitPhysicsSteps(2);
        _base.Ragdoll.AddForce(push, _punchForce * 0.75f);
    }
}
