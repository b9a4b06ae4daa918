using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>A 3D arrow that turns smoothly toward the nearest live enemy of the level or, as the template
/// chooses, the nearest free bot. With both chosen it points at enemies while any is found and falls back to
/// free bots. Its mesh shows the enemy material when it was set up to point at enemies, the bot one otherwise.</summary>
public partial class Indicator : Component
{
    // At 60 frames a second the arrow closes about 42 % of the remaining angle each frame.
    const float TurnRate = 25f;

    /// <summary>Point at the nearest enemy.</summary>
    [Setting] bool _showClosestEnemy = true;
    /// <summary>Point at the nearest free bot (with enemy mode on too: when no enemy is found).</summary>
    [Setting] bool _showClosestBot = false;
    /// <summary>The arrow's look in enemy mode.</summary>
    [Setting] Material? _showEnemy = null;
    /// <summary>The arrow's look otherwise.</summary>
    [Setting] Material? _showBot = null;
    /// <summary>The arrow's visible mesh.</summary>
    [Required] [Setting] Renderer? _model = null;
    /// <summary>The node that is turned; the distances are measured from this component's own object.</summary>
    [Required] [Setting] Transform? _arrow = null;

    // The world rotation this arrow was last turned to, while it follows a target. The arrow rides on the leader,
    // who turns a quarter at once on a swipe; turning on from here keeps the arrow on its target through that.
    Quaternion _turnedTo;
    bool _following;

    // The material is chosen once, even when the arrow later falls back to a bot.
    protected override void Start() => _model!.Material = _showClosestEnemy ? _showEnemy : _showBot;

    protected override void Update()
    {
        if (_showClosestEnemy && ClosestEnemy() is { } enemy)
        {
            LookAt(enemy);
            return;
        }
        if (_showClosestBot && ClosestBot() is { } bot)
        {
            LookAt(bot);
            return;
        }
        // No target: the arrow keeps its rotation and rides along with whatever carries it.
        _following = false;
    }

    // A stale entry (gone or dead) ends the walk with nothing, whatever was found before it.
    Transform? ClosestEnemy()
    {
        var origin = Transform.Position;
        var enemies = LevelSettings.Default!.Enemies;
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!enemy.IsAlive() || enemy.Health.IsDead) return null;
            float d = Vector3.DistanceSquared(origin, enemy.Transform.Position);
            if (d < bestDistance)
            {
                best = enemy.Transform;
                bestDistance = d;
            }
        }
        return best;
    }

    // A free bot that dies stays listed, so from then on the walk finds nothing and the arrow holds still.
    Transform? ClosestBot()
    {
        var origin = Transform.Position;
        var bots = LevelSettings.Default!.Bots;
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < bots.Count; i++)
        {
            var bot = bots[i];
            if (!bot.IsAlive() || bot.Health.IsDead) return null;
            float d = Vector3.DistanceSquared(origin, bot.Transform.Position);
            if (d < bestDistance)
            {
                best = bot.Transform;
                bestDistance = d;
            }
        }
        return best;
    }

    // Not flattened: the arrow pitches toward a target above or below it.
    void LookAt(Transform target)
    {
        var direction = MathX.NormalizedOrZero(target.Position - Transform.Position);
        if (direction == Vector3.Zero) return;
        var wanted = MathX.LookRotation(direction, Vector3.UnitY);
        float k = MathX.Clamp01(Engine!.Time.DeltaTime * TurnRate);
        var from = _following ? _turnedTo : _arrow!.Rotation;
        _turnedTo = MathX.Nlerp(from, wanted, k);
        _arrow!.Rotation = _turnedTo;
        _following = true;
    }
}
