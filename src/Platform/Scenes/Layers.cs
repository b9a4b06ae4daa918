namespace Platform.Scenes;

/// <summary>The project's layer table: 32 layers, some named.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Player = 8;
    public const int Bot = 9;
    public const int Enemy = 10;
    public const int Ground = 11;
    public const int DieCharacter = 12;
    public const int Bullet = 13;
    public const int Barrier = 14;
    public const int Trigger = 15;
    public const int Debris = 16;

    static readonly string[] Names = new string[32];

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "Player";
        Names[9] = "Bot";
        Names[10] = "Enemy";
        Names[11] = "Ground";
        Names[12] = "DieCharacter";
        Names[13] = "Bullet";
        Names[14] = "Barrier";
        Names[15] = "Trigger";
        Names[16] = "Debris";
    }

    /// <summary>The layer's name, or an empty string for an unnamed layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>The number of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>A bit mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static IEnumerable<(int Layer, string Name)> Named()
    {
        for (int i = 0; i < 32; i++)
            if (Names[i] is { } n) yield return (i, n);
    }

    // Pairs of layers that never touch. Dead characters fall onto the ground and the scenery but no longer
    // block, push or set off anything alive; bullets do not hit each other.
    static readonly (int, int)[] NoCollision =
    {
        (DieCharacter, Player), (DieCharacter, Bot), (DieCharacter, Enemy), (DieCharacter, DieCharacter),
        (DieCharacter, Bullet), (DieCharacter, Trigger), (DieCharacter, Debris),
        (Bullet, Bullet),
    };

    /// <summary>The project's collision matrix: row a has bit b set when layers a and b collide. A fresh copy,
    /// so that each physics world may change its own.</summary>
    public static uint[] DefaultCollisionMatrix()
    {
        var m = new uint[32];
        for (int i = 0; i < 32; i++) m[i] = uint.MaxValue;
        foreach (var (a, b) in NoCollision)
        {
            m[a] &= ~(1u << b);
            m[b] &= ~(1u << a);
        }
        return m;
    }
}

/// <summary>Tags the game compares against.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string Rotate = "Rotate";
    public const string Press = "Press";
}
