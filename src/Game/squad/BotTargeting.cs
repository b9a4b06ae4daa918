using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

/// <summary>The target choice and the firing cone that a bot's gun and grenade thrower share: the nearest enemy
/// of the level registry, which the bot's <see cref="AimIK"/> is pointed at during the walk, and the angle test
/// against the cone's maximum angle.</summary>
public static class BotTargeting
{
    /// <summary>The nearest enemy of the registry from <paramref name="origin"/>, ties to the earlier entry, made
    /// the look target. A destroyed entry ends the walk empty, the look target left on the nearest before it; a dead
    /// one clears the look target and ends it empty.</summary>
    public static EnemyBase? ClosestTarget(Vector3 origin, AimIK aim)
    {
        var enemies = LevelSettings.Default!.Enemies;
        EnemyBase? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy.IsAlive() is false)
            {
                if (best is not null) aim.SetLookTarget(best.AimLookTarget);
                return null;
            }
            if (enemy.Health.IsDead)
            {
                aim.SetLookTarget(null);
                return null;
            }
            float d = Vector3.DistanceSquared(origin, enemy.Transform.Position);
            if (d < bestDistance)
            {
                best = enemy;
                bestDistance = d;
            }
        }
        // Set once: the look target is a plain reference, so the last best is all the walk ever left behind.
        if (best is not null) aim.SetLookTarget(best.AimLookTarget);
        return best;
    }

    /// <summary>True when the target's root lies within the cone about the bot's facing; the edge passes.</summary>
    public static bool InCone(Transform bot, EnemyBase target, float maxAngle) =>
        MathX.Angle(target.Transform.Position - bot.Position, bot.Forward) <= maxAngle;
}
