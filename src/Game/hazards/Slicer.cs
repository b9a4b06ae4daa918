using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Platform.Slicing;

/// <summary>A blade: a live bot that enters its trigger volume is killed and cut in two along the plane of the
/// blade's three marker points, read at the moment of contact, so a blade on a moving barrier cuts along where it
/// is then. Enemies and everything else pass through untouched; a won level disables it.</summary>
public partial class Slicer : Component
{
    const float CutDamage = 250f;
    const int SliceId = 0;

    static readonly Action<SliceResult> Ignored = static _ => { };

    /// <summary>Three marker points on the blade; their order decides which side of the cut is negative.</summary>
    [Setting] List<Transform> _points = new();
    /// <summary>Halt the leader when the front bot is cut.</summary>
    [Setting] bool _stopBots = false;
    /// <summary>Invoked after every cut.</summary>
    [Setting] AuthoredEvent _action = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelManager.Default!.Wining) return;
        var bot = other.SceneObject.GetComponent<BotBase>();
        if (bot is null || bot.Health.IsDead) return;
        if (_stopBots) PlayerMovement.Default!.Stop(bot);
        bot.Health.Damage(CutDamage, 0f);
        bot.GetComponent<SliceableCharacter>()?.Slice(GetPlane(), SliceId, Ignored);
        SoundManager.Default!.Cut();
        _action.Invoke();
    }

    // n·x + d = 0 through the three points as they stand now.
    Plane GetPlane()
    {
        Vector3 p0 = _points[0].Position, p1 = _points[1].Position, p2 = _points[2].Position;
        var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
        return new Plane(n, -Vector3.Dot(n, p0));
    }
}
