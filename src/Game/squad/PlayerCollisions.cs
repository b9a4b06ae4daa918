using System.Collections;
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Platform.Time;

/// <summary>Recruiting: a free bot that enters the leader's trigger volume joins the column at the front.</summary>
[RequireComponent(typeof(PlayerSnakeMovement))]
public partial class PlayerCollisions : Component
{
    const float RotationPause = 0.15f;

    const float TextHeight = 2f;
    const float TextSide = 0.5f;

    [Required] [Setting] CollectText? _textTemplate = null;
    PlayerSnakeMovement _snakeMovement = null!;
    CollectText? _currenText;
    Action _resumeRotation = null!;

    protected override void Awake()
    {
        _snakeMovement = GetComponent<PlayerSnakeMovement>()!;
        _resumeRotation = ResumeRotation;
        // The counter is cloned at the second recruit, in the middle of play: made now instead.
        if (_textTemplate is not null) Scene.Reserve(_textTemplate.SceneObject, 1);
    }

    // The counter goes under the camera's target: room in its children, made before play.
    protected override void Start() => Engine!.FindFirstObjectByType<CameraTrackedObject>()?.Transform.ReserveChildren(1);

    protected override void OnTriggerEnter(Collider other)
    {
        var bot = other.SceneObject.GetComponent<BotBase>();
        if (bot is null || bot.Taked) return;
        // The leader walks on after the last bot dies; a lost level takes no more recruits.
        if (UIManager.Default?.CurState == UIManager.State.Lose) return;
        // Searched only for a recruit: the column's own bots brush the volume every step.
        var tracked = Engine!.FindFirstObjectByType<CameraTrackedObject>();

        // The first soldier gets no counter; every later recruit is counted on one live clone.
        if (_snakeMovement.Bots.Count > 0)
        {
            if (!_currenText.IsAlive())
            {
                var at = tracked!.Transform;
                var position = at.Position + new Vector3(0, TextHeight, 0) + TextSide * at.Right;
                _currenText = Instantiate(_textTemplate!, position, Quaternion.Identity, at);
            }
            else _currenText!.SetupText();
        }

        bot.Take();
        bot.Animator.Run();
        _snakeMovement.RotationState(false);
        _snakeMovement.SetupSpeed();
        _snakeMovement.AddBot(bot);
        // A longer column needs a wider view to be counted.
        CameraController.Default!.FitColumn(_snakeMovement.Bots.Count);
        CallAfter(RotationPause, _resumeRotation);
    }

    void ResumeRotation() => _snakeMovement.RotationState(true);
}
