using System.Collections;
using System.Numerics;
using Platform.Time;

// The pushes after a spinning obstacle's hit run as a routine whose body the bot keeps for the next hit, so a
// bar sweeping through the column allocates nothing.
public partial class BotCollisions
{
    // Waits hold no state, so one serves every push.
    static readonly WaitPhysicsSteps PushGap = new(2);

    readonly List<SpinPush> _freePushes = new(2);

    /// <summary>The pushes after a hit by a spinning obstacle: three impulses along <paramref name="push"/>, two
    /// physics steps apart, of the punch force and then half and three quarters of it.</summary>
    internal void StartPushes(Vector3 push)
    {
        var pushes = _freePushes.Count > 0 ? _freePushes[^1] : new SpinPush(this);
        if (_freePushes.Count > 0) _freePushes.RemoveAt(_freePushes.Count - 1);
        pushes.Begin(push);
        StartRoutine(pushes);
    }

    sealed class SpinPush(BotCollisions owner) : IEnumerator
    {
        // Read here so the shared wait is made with the first bot, not at its first hit.
        readonly WaitPhysicsSteps _gap = PushGap;
        Vector3 _push;
        int _stage;

        public void Begin(Vector3 push)
        {
            _push = push;
            _stage = 0;
        }

        public object Current => _gap;

        public bool MoveNext()
        {
            var ragdoll = owner._base.Ragdoll;
            switch (_stage++)
            {
                case 0: return true;
                case 1: ragdoll.AddForce(_push, owner._punchForce); return true;
                case 2: ragdoll.AddForce(_push, owner._punchForce * 0.5f); return true;
                case 3: ragdoll.AddForce(_push, owner._punchForce * 0.75f); break;
            }
            owner._freePushes.Add(this);
            return false;
        }

        public void Reset() => _stage = 0;
    }
}
