using Platform.Scenes;
using System.Numerics;
using Platform.Input;
using Platform.Maths;
using Platform.Physics;

/// <summary>The leader's steering and walk: four headings, a turn at once on a swipe, a constant speed.</summary>
[RequireComponent(typeof(PlayerBase), typeof(RigidBody))]
public class PlayerMovement : Singleton<PlayerMovement>
{
    float _moveSpeed;
    PlayerBase _base = null!;
    RigidBody _rigidbody = null!;
    bool _moving;
    bool _finishing;

    /// <summary>The leader advances while true; a stop clears it until the next accepted swipe.</summary>
    public bool Moving => _moving;

    /// <summary>The finish run: the leader walks straight on after play has ended.</summary>
    public bool Finishing
    {
        get => _finishing;
        set => _finishing = value;
    }

    protected override void Awake()
    {
        _base = GetComponent<PlayerBase>()!;
        _rigidbody = GetComponent<RigidBody>()!;
    }

    protected override void Start()
    {
        _moving = true;
        _moveSpeed = _base.MovementSettings.MoveSpeed;
    }

    protected override void Update()
    {
        var swipe = SwipeDetector.For(Engine!);
        // During play a swipe back the way the leader came is refused; outside play any heading goes.
        bool playing = LevelManager.Default!.Playing;
        float yaw = Transform.EulerAngles.Y;
        if (swipe.IsSwipeUp && (!playing || !Facing(yaw, 180f))) Head(0f);
        else if (swipe.IsSwipeDown && (!playing || !Facing(yaw, 0f))) Head(180f);
        else if (swipe.IsSwipeRight && (!playing || !Facing(yaw, 270f))) Head(90f);
        else if (swipe.IsSwipeLeft && (!playing || !Facing(yaw, 90f))) Head(270f);
    }

    static bool Facing(float yaw, float heading) => MathF.Abs(MathX.DeltaAngle(yaw, heading)) < 1f;

    void Head(float yaw)
    {
        Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        if (!_moving) _moving = true;
    }

    protected override void FixedUpdate()
    {
        if (_finishing) _rigidbody.Velocity = Transform.Forward * _moveSpeed;
        if (!LevelManager.Default!.Playing) return;
        _rigidbody.Velocity = _moving ? Transform.Forward * _moveSpeed : Vector3.Zero;
    }

    /// <summary>A hazard has stopped <paramref name="bot"/>: when it is the front bot the leader halts on it and
    /// the trail is rebuilt from where the column stands.</summary>
    public void Stop(BotBase bot)
    {
        var column = PlayerSnakeMovement.Default!;
        if (column.Bots.Count == 0 || !bot.First) return;
        _moving = false;
        column.CreateNewPositions();
        _rigidbody.Velocity = Vector3.Zero;
        Transform.Position = column.Bots[0].Transform.Position;
    }
}
