using System.Collections;
using System.Numerics;
using Platform.Scenes;
using Platform.Slicing;
using Platform.Time;

/// <summary>A bot's body that a blade can cut. After a cut both halves are the dead remains of the bot: two physics
/// steps later the negative half falls loose and is thrown up, the positive half sinks upright and is cleared.</summary>
public class SliceableBot : SliceableCharacter
{
    const float ThrowUp = 10f;
    const float ClearAfter = 2.5f;

    bool _isDead;
    // Made with the body, so that a cut starts its halves' fall without allocating.
    readonly Fall _fall = new();

    /// <summary>Set on the cut body and on both its halves.</summary>
    public bool IsDead => _isDead;

    protected override void OnReused() => _isDead = false;

    protected override void OnSliced(SliceResult result)
    {
        var original = GetComponent<BotBase>();
        var negative = result.Negative!.GetComponent<SliceableBot>()!;
        var positive = result.Positive!.GetComponent<SliceableBot>()!;
        _isDead = negative._isDead = positive._isDead = true;
        RemainingCuts--;
        negative.RemainingCuts = positive.RemainingCuts = RemainingCuts;

        if (original is not null)
        {
            Retire(original);
            // The halves are dead bodies from the start, on the dead's layer: listed nowhere, met by no leader.
            var halfOf = negative.GetComponent<BotBase>();
            if (halfOf is not null) halfOf.Health.IsDead = true;
            if (positive.GetComponent<BotHealth>() is { } other) other.IsDead = true;
            negative.GetComponent<EnemyRagdoll>()?.EnableDieCharacterLayer();
            positive.GetComponent<EnemyRagdoll>()?.EnableDieCharacterLayer();
            // The body the death camera watched is gone; it watches the half that stays on the road.
            if (halfOf is not null && PlayerSnakeMovement.Default is { } column && column.Bots.Count == 0)
                CameraController.Default?.SetupDeathCam(halfOf.Head);
        }
        // The cut body has left the scene, so the halves run the rest themselves.
        negative.StartRoutine(negative._fall.Begin(negative, positive));
    }

    // A body cut before its hit points ran out is dead all the same: it leaves the column and the free bots, with
    // the death sound and the camera step of any other death.
    static void Retire(BotBase bot)
    {
        if (!bot.Taked) LevelSettings.Default?.RemoveBotFromList(bot);
        if (bot.Health.IsDead) return;
        bot.Health.IsDead = true;
        SoundManager.Default?.Death();
        PlayerSnakeMovement.Default?.RemoveBot(bot);
        CameraController.Default?.PreviousCamera();
    }

    static void ToRagdolls(SliceableBot negative, SliceableBot positive)
    {
        if (negative.IsAlive() && negative.GetComponent<EnemyRagdoll>() is { } loose)
        {
            loose.SetRigidBodyState(false);
            loose.SetColliderState(true);
            loose.SetMainRigidBodyState(true);
            loose.EnableDieCharacterLayer();
            loose.AddForce(Vector3.UnitY, ThrowUp);
        }
        if (positive.IsAlive() && positive.GetComponent<EnemyRagdoll>() is { } held)
        {
            held.SetRigidBodyState(true);
            held.RigidBodyConstrains();
            held.SetColliderState(true);
            held.SetMainRigidBodyState(true);
            held.EnableDieCharacterLayer();
            held.DelayDestroyer(true, ClearAfter);
            if (positive.GetComponent<BotHealth>() is { } health) health.IsDead = true;
        }
    }

    /// <summary>The halves' fall, two physics steps after the cut; run by the negative half.</summary>
    sealed class Fall : IEnumerator
    {
        // Read as the body is made, not in the frame of the first cut.
        readonly WaitPhysicsSteps _step = WaitPhysicsSteps.One;

        SliceableBot? _negative, _positive;
        int _stage;

        public Fall Begin(SliceableBot negative, SliceableBot positive)
        {
            (_negative, _positive, _stage) = (negative, positive, 0);
            return this;
        }

        public object Current => _step;

        public bool MoveNext()
        {
            if (_stage++ < 2) return true;
            ToRagdolls(_negative!, _positive!);
            _negative = _positive = null;
            return false;
        }

        public void Reset() => _stage = 0;
    }
}
