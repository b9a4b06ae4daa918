using Platform.Scenes;

/// <summary>Copies of the projectiles and their effects made when a gun, thrower or mortar joins the level, so
/// that firing during play reuses them instead of allocating. Counts cover what one weapon has out at once.</summary>
static class Reserves
{
    /// <summary>Most bullets one gun keeps ready: a bullet that meets nothing lives five seconds.</summary>
    const int MostShots = 14;

    /// <summary>Bullets for a gun firing one shot every <paramref name="interval"/> seconds, with their flashes and hits.</summary>
    public static void Bullets(Bullet? template, float interval)
    {
        if (template is null) return;
        int shots = interval > 0f ? Math.Min(MostShots, (int)MathF.Ceiling(Bullet.Lifetime / interval) + 1) : MostShots;
        Scene.Reserve(template.SceneObject, shots);
        if (template.MuzzleFlash is { } flash) Scene.Reserve(flash, 2);
        if (template.Impact is { } hit) Scene.Reserve(hit, 2);
    }

    /// <summary>Grenades for one thrower, with their markers and blasts.</summary>
    public static void Grenades(Grenade? template)
    {
        if (template is null) return;
        Scene.Reserve(template.SceneObject, 2);
        if (template.MarkerTemplate is { } marker) Scene.Reserve(marker.SceneObject, 2);
        if (template.BlastEffect is { } blast) Scene.Reserve(blast, 2);
    }

    /// <summary>Shells for one mortar, with the fragments each bursts into and their blasts.</summary>
    public static void Shells(Missile? template)
    {
        if (template is null) return;
        Scene.Reserve(template.SceneObject, 2);
        if (template.BlastEffect is { } blast) Scene.Reserve(blast, 2);
        if (template.FragmentTemplate is { } fragment)
        {
            Scene.Reserve(fragment.SceneObject, 2 * template.PieceCount);
            if (fragment.BlastEffect is { } small) Scene.Reserve(small, 2 * template.PieceCount);
        }
    }
}
