using System.Collections;
using Platform.Physics;
using Platform.Scenes;
using Platform.Time;

/// <summary>Recruiting: a free bot that enters the leader's trigger volume joins the column at the front.</summary>
public class PlayerCollisions : Component
{
    const float RotationPause = 0.15f;

    PlayerSnakeMovement _snakeMovement = null!;

    protected override void Awake() => _snakeMovement = GetComponent<PlayerSnakeMovement>()!;

    protected override void OnTriggerEnter(Collider other)
    {
        var bot = other.SceneObject.GetComponent<BotBase>();
        if (bot is null || bot.Taked) return;

        bot.Take();
        bot.Animator.Run();
        _snakeMovement.RotationState(false);
        _snakeMovement.SetupSpeed();
        _snakeMovement.AddBot(bot);
        // The first soldier keeps the closest view; every later recruit steps it back.
        if (_snakeMovement.Bots.Count >= 2) CameraController.Default!.NextCamera();
        StartRoutine(ResumeRotation());
    }

    IEnumerator ResumeRotation()
    {
        yield return new WaitSeconds(RotationPause);
        _snakeMovement.RotationState(true);
    }
}
