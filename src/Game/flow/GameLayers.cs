using Platform.Scenes;

/// <summary>The game's layers, their collision matrix and its tags. The engine and the content loader are given
/// <see cref="Table"/>; content names these layers by name ("layer": "Bot"). A new layer is a constant, a name
/// and, when it must not meet some others, a pair in <see cref="NoCollision"/>.</summary>
public static class GameLayers
{
    public const int Default = LayerTable.Default;
    public const int IgnoreRaycast = LayerTable.IgnoreRaycast;
    public const int Player = 8;
    public const int Bot = 9;
    public const int Enemy = 10;
    /// <summary>The walkable ground that bots stand on.</summary>
    public const int Ground = 11;
    /// <summary>Ragdolls of dead bots and enemies.</summary>
    public const int DieCharacter = 12;
    /// <summary>The squad's bullets: they pass through the squad and hit enemies.</summary>
    public const int Bullet = 13;
    public const int Barrier = 14;
    public const int Trigger = 15;
    /// <summary>Grenades, mortar shells and their pieces.</summary>
    public const int Debris = 16;
    /// <summary>The enemies' bullets: they pass through enemies and hit the squad.</summary>
    public const int EnemyBullet = 17;

    static readonly (int, string)[] Names =
    {
        (Player, "Player"), (Bot, "Bot"), (Enemy, "Enemy"), (Ground, "Ground"), (DieCharacter, "DieCharacter"),
        (Bullet, "Bullet"), (Barrier, "Barrier"), (Trigger, "Trigger"), (Debris, "Debris"),
        (EnemyBullet, "EnemyBullet"),
    };

    // Dead characters fall onto the ground and the scenery but no longer block, push or set off anything alive;
    // bullets do not hit each other, their own side, the leader or trigger zones; enemies do not shove each other
    // (a column's members bunch up on a short trail); explosives do not set each other off.
    static readonly (int, int)[] NoCollision =
    {
        (DieCharacter, Player), (DieCharacter, Bot), (DieCharacter, Enemy), (DieCharacter, DieCharacter),
        (DieCharacter, Bullet), (DieCharacter, Trigger), (DieCharacter, Debris),
        (Bullet, Bullet), (Enemy, Enemy),
        (Bullet, Bot), (Bullet, Player), (Bullet, Trigger), (Bullet, EnemyBullet),
        (EnemyBullet, EnemyBullet), (EnemyBullet, Enemy), (EnemyBullet, Player), (EnemyBullet, Trigger),
        (EnemyBullet, DieCharacter),
        // Shell pieces are born touching each other, and a grenade must not go off on another in the air.
        (Debris, Debris), (Debris, Bullet), (Debris, EnemyBullet),
    };

    // The squad's trigger volumes hear only recruits, enemies and zones; the road under them has nothing to say,
    // so those overlaps are never tested.
    static readonly (int, int)[] NoTrigger = { (Bot, Ground), (Player, Ground) };

    public static LayerTable Table { get; } = new(Names, NoCollision, NoTrigger);
}

/// <summary>Tags the game compares against.</summary>
public static class GameTags
{
    public const string Untagged = "Untagged";
    /// <summary>The squad's bodies, which set off barrier activators.</summary>
    public const string Player = "Player";
    /// <summary>A spinning barrier's collider: a bot that touches it is hurt and pushed away.</summary>
    public const string Rotate = "Rotate";
    /// <summary>A sliding barrier's collider: a bot it meets at the far end is crushed.</summary>
    public const string Press = "Press";
}
