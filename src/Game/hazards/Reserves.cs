using System.Collections;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Slicing;

/// <summary>Copies of the projectiles and their effects made when a gun, thrower or mortar joins the level, so
/// that firing during play reuses them instead of allocating. Counts cover what one weapon has out at once.</summary>
static class Reserves
{
    /// <summary>Most bullets one gun keeps ready: a bullet that meets nothing lives five seconds.</summary>
    const int MostShots = 14;
    /// <summary>Routines and timed calls one soldier or enemy may have running at once.</summary>
    const int RoutinesPerObject = 3;
    /// <summary>Room for what the level's scenery and screens start besides.</summary>
    const int Spare = 16;

    /// <summary>Ragdolls ready beyond the level's characters, for the halves of bots cut in two.</summary>
    const int CutHalves = 4;

    /// <summary>Reserves for every weapon placed in a level, once, as the level starts; and for the squad's first
    /// soldier, cloned by the leader, as for any other bot of the level. The bullets come in the next frame, on a
    /// routine of <paramref name="host"/>, while the start screen waits for a swipe, so that the level shows sooner.</summary>
    public static void ForLevel(SceneObject level, Component host)
    {
        host.StartRoutine(Bullets(level));
        var throwers = level.GetComponentsInChildren<BotThrowGrenade>(true);
        for (int i = 0; i < throwers.Count; i++) Grenades(throwers[i].GrenadeTemplate);
        var grenadiers = level.GetComponentsInChildren<EnemyThrowGrenade>(true);
        for (int i = 0; i < grenadiers.Count; i++) Grenades(grenadiers[i].GrenadeTemplate);
        var mortars = level.GetComponentsInChildren<MortarInstallation>(true);
        for (int i = 0; i < mortars.Count; i++) mortars[i].ReserveAmmunition();
        // The finish moves, turns and faces every bot at once, and the counter pops: their tweens, made now; so is
        // room for the whole column, its arrivals, each recruit's catch-up and the counter's fade.
        var bots = level.GetComponentsInChildren<BotBase>(true);
        var engine = Engine.Current;
        engine.Tweens.ReserveTransformTweens(3 * (bots.Count + 1) + 8);
        engine.Tweens.ReserveFloatTweens(bots.Count + 1);
        engine.Tweens.ReserveColorTweens(2);
        // A blade cuts a soldier into two bodies, cloned from the soldier's template: copies of it wait for every
        // soldier of the level to be cut, and one more for the squad's first soldier, which comes from the same pool.
        int halves = 0;
        if (level.GetComponentInChildren<Slicer>(true) is not null)
        {
            if (level.GetComponentInChildren<PlayerSnakeMovement>(true)?.BotTemplate is { } soldier) Scene.Reserve(soldier.SceneObject, 1, awake: true);
            halves = SliceableCharacter.ReserveHalves(level);
        }
        // Every character of the level may fall, several at once, and a cut makes two bodies out of one.
        Physics.ReserveRagdolls(level, Math.Max(CutHalves, halves));
        // A death's clean-up and a blast's staged push, for every character at once.
        engine.Routines.Reserve(2 * (level.GetComponentsInChildren<EnemyRagdoll>(true).Count + Math.Max(CutHalves, halves)));
        int column = bots.Count + 1;
        level.GetComponentInChildren<PlayerSnakeMovement>(true)?.ReserveColumn(column);
        level.GetComponentInChildren<Finish>(true)?.ReserveArrivals(column);
        // Routines and timed calls of every soldier, enemy and hazard; deferred screen operations.
        engine.Routines.Reserve(RoutinesPerObject * (bots.Count + level.GetComponentsInChildren<EnemyBase>(true).Count) + Spare);
        ProcessorDeferredOperation.Default?.Reserve(Spare);
        // The music and effect fades of a win or a loss: the two music sources and each of the level's own.
        engine.Tweens.ReserveTargetFloatTweens<AudioSource>(level.GetComponentsInChildren<AudioSource>(true).Count + 4);
        // The level's renderers switched on in play (the dead, effects placed in the level): room in the draw lists.
        var world = RenderWorld.Of(engine);
        world.Meshes.ReserveMore(Inactive(level.GetComponentsInChildren<MeshRenderer>(true)));
        world.SkinnedMeshes.ReserveMore(Inactive(level.GetComponentsInChildren<SkinnedMeshRenderer>(true)));
        world.Sprites.ReserveMore(Inactive(level.GetComponentsInChildren<SpriteRenderer>(true)));
        world.Texts.ReserveMore(Inactive(level.GetComponentsInChildren<TextMesh>(true)));
        world.Particles.ReserveMore(Inactive(level.GetComponentsInChildren<ParticleEffect>(true)));
        // The win and lose screens' lines for this level, made now rather than as they open.
        if (UIManager.Default is { } ui)
        {
            ui.PanelWin?.GetComponent<PanelWin>()?.PrepareText();
            ui.PanelLose?.GetComponent<PanelLose>()?.PrepareText();
        }
        var mines = level.GetComponentsInChildren<Mine>(true);
        for (int i = 0; i < mines.Count; i++)
            if (mines[i].BlastEffect is { } blast) Scene.Reserve(blast, 1);
        // An armed mine blinks on two colour tweens in turn.
        Engine.Current.Tweens.ReserveColorTweens(2 * mines.Count);
    }

    // Every gun's bullets, a frame after the level starts. They have no bodies, so the physics meets the level's
    // bodies in the same order as when they came first; a shot fired before they are made makes its own.
    static IEnumerator Bullets(SceneObject level)
    {
        // A routine started in a frame's first-frame pass resumes in that frame's pass once; the second is the next frame's.
        yield return null;
        yield return null;
        var guns = level.GetComponentsInChildren<BotShooting>(true);
        for (int i = 0; i < guns.Count; i++) Bullets(guns[i].BulletTemplate, guns[i].TimeBetweenShots);
        if (level.GetComponentInChildren<PlayerSnakeMovement>(true)?.BotTemplate?.GetComponent<BotShooting>() is { } first)
            Bullets(first.BulletTemplate, first.TimeBetweenShots);
        var enemyGuns = level.GetComponentsInChildren<EnemyShooting>(true);
        for (int i = 0; i < enemyGuns.Count; i++) Bullets(enemyGuns[i].BulletTemplate, enemyGuns[i].RateOfFire);
    }

    static int Inactive<T>(List<T> renderers) where T : Component
    {
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
            if (!renderers[i].IsActiveAndEnabled) n++;
        return n;
    }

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
        Blast.Prepare();
        Scene.Reserve(template.SceneObject, 2);
        if (template.MarkerTemplate is { } marker) Scene.Reserve(marker.SceneObject, 2);
        if (template.BlastEffect is { } blast) Scene.Reserve(blast, 2);
    }

    /// <summary>Shells for one mortar firing every <paramref name="period"/> seconds, with the fragments each bursts
    /// into and their blasts: as many of each as are out at once at that pace.</summary>
    public static void Shells(Missile? template, float period)
    {
        if (template is null) return;
        Blast.Prepare();
        Scene.Reserve(template.SceneObject, AtOnce(template.Fuse, period));
        if (template.BlastEffect is { } blast) Scene.Reserve(blast, AtOnce(EffectLife(blast), period));
        if (template.FragmentTemplate is { } fragment)
        {
            Scene.Reserve(fragment.SceneObject, AtOnce(PieceFall, period) * template.PieceCount);
            if (fragment.BlastEffect is { } small)
                Scene.Reserve(small, AtOnce(PieceFall + EffectLife(small), period) * template.PieceCount);
        }
    }

    /// <summary>Seconds a shell's piece falls at most before it bursts.</summary>
    const float PieceFall = 1f;

    /// <summary>Copies out at once of something that lives <paramref name="life"/> seconds and is made every
    /// <paramref name="period"/> seconds.</summary>
    public static int AtOnce(float life, float period) =>
        period > 0f ? (int)MathF.Ceiling(MathF.Max(0f, life) / period) + 1 : MostShots;

    /// <summary>How long an effect plays at the longest: its longest particle effect.</summary>
    public static float EffectLife(SceneObject effect)
    {
        float longest = 0f;
        var parts = effect.GetComponentsInChildren<ParticleEffect>(true);
        for (int i = 0; i < parts.Count; i++) longest = MathF.Max(longest, parts[i].LongestPlay);
        return longest;
    }
}
