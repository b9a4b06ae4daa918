using System.Collections;
using System.Numerics;
using Platform.Scenes;
using Platform.Time;

// The staged push: three impulses three physics steps apart, at full, half and a quarter of the force. Each runs
// as a routine whose body is pooled by the ragdoll, and pushes asked for in the same step in the same direction
// share one, their forces summed (the impulses add up the same), so a blast reaching every bone of a ragdoll
// starts one routine and allocates nothing.
public partial class EnemyRagdoll
{
    // Waits hold no state, so one serves every push.
    static readonly WaitPhysicsSteps PushGap = new(3);

    readonly List<StagedPush> _freePushes = new(2);
    readonly List<StagedPush> _pushes = new(2);

    /// <summary>Pushes every bone three times, <see cref="PushGap"/> physics steps apart, with full, half and a
    /// quarter of <paramref name="force"/>; the first lands on the third step after the call, whoever calls.</summary>
    public void AddForce(Vector3 direction, float force, string none)
    {
        long step = Engine!.Time.PhysicsStepCount;
        bool inStep = Engine.InPhysicsStep;
        for (int i = 0; i < _pushes.Count; i++)
            if (_pushes[i].Joins(step, inStep, direction)) { _pushes[i].Force += force; return; }
        var push = _freePushes.Count > 0 ? _freePushes[^1] : new StagedPush(this);
        if (_freePushes.Count > 0) _freePushes.RemoveAt(_freePushes.Count - 1);
        push.Begin(step, inStep, direction, force);
        _pushes.Add(push);
        StartRoutine(push);
    }

    void PushDone(StagedPush push)
    {
        _pushes.RemoveSame(push);
        _freePushes.Add(push);
    }

    sealed class StagedPush(EnemyRagdoll owner) : IEnumerator
    {
        // Read here so the shared wait is made with the first ragdoll, not at its first push.
        readonly WaitPhysicsSteps _gap = PushGap;
        long _step;
        bool _inStep;
        Vector3 _direction;
        int _stage;
        public float Force;

        public void Begin(long step, bool inStep, Vector3 direction, float force)
        {
            _step = step;
            _inStep = inStep;
            _direction = direction;
            Force = force;
            _stage = 0;
        }

        // Only before its first push: later calls are pushes of their own.
        public bool Joins(long step, bool inStep, Vector3 direction) =>
            _stage <= 1 && step == _step && inStep == _inStep && direction == _direction;

        public object Current => _gap;

        public bool MoveNext()
        {
            switch (_stage++)
            {
                case 0: return true;
                case 1: owner.AddForce(_direction, Force); return true;
                case 2: owner.AddForce(_direction, Force * 0.5f); return true;
                case 3: owner.AddForce(_direction, Force * 0.25f); break;
            }
            owner.PushDone(this);
            return false;
        }

        public void Reset() => _stage = 0;
    }
}
