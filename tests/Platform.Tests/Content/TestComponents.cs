/*
 * Declares the components and records that content fixtures name and tests read back. Private
 * fields marked [Setting] and public fields are what content may fill, while read-only properties
 * show tests the private ones. Initial values stand for any setting a file leaves out. The last
 * two components carry conditional requirements, one well formed and one naming a missing field.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Audio;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;

// Settings are filled in by content, which the compiler cannot see.
#pragma warning disable CS0649

namespace Platform.Tests.Content;

public enum Team { Squad, Enemy }

/// <summary>
/// Values are separate bits, so Sight and Hearing together make 3.
/// </summary>
[Flags]
public enum Senses { None = 0, Sight = 1, Hearing = 2 }

/// <summary>
/// A plain record, not a component: it is written inline within TestLevelList.Levels.
/// </summary>
[Serializable]
public sealed class LevelEntry
{
    public SceneObject? LevelTemplate;
    public Material? SkyboxMaterial;
}

/// <summary>A component with one setting of every kind content can write.</summary>
public sealed class TestBot : Component
{
    [Setting] float _moveSpeed = 1f;
    [Setting] int _health = 100;
    [Setting] Team _team;
    [Setting] Senses _senses;
    [Setting] Color _tint = Color.White;
    [Setting] Quaternion _aim = Quaternion.Identity;
    [Setting] List<Vector3> _points = new();
    [Setting] Transform? _head;
    [Setting] TestGun? _gun;
    [Setting] SceneObject? _bulletTemplate;
    [Setting] Material? _material;
    [Setting] AnimationClip? _run;
    [Setting] SoundClip? _shot;
    [Setting] AuthoredEvent _afterShotAction = new();
    /// <summary>
    /// Null when content leaves it out, which a plain vector could not tell from the origin.
    /// </summary>
    [Setting] Vector3? _spawn;
    public string Label = "";
    /// <summary>
    /// Runtime state: private and unmarked, so it is no setting. Kill changes it.
    /// </summary>
    int _kills;

    public float MoveSpeed => _moveSpeed;
    public int Health => _health;
    public Team Team => _team;
    public Senses Senses => _senses;
    public Color Tint => _tint;
    public Quaternion Aim => _aim;
    public List<Vector3> Points => _points;
    public Transform? Head => _head;
    public TestGun? Gun => _gun;
    public SceneObject? BulletTemplate => _bulletTemplate;
    public Material? Material => _material;
    public AnimationClip? Run => _run;
    public SoundClip? Shot => _shot;
    public AuthoredEvent AfterShotAction => _afterShotAction;
    public Vector3? Spawn => _spawn;
    public int Kills => _kills;
    public void Kill() => _kills++;
}

public sealed class TestGun : Component
{
    public float Damage = 10f;
    public int Shots;
    public bool LastLoud;

    /// <summary>
    /// Records the call and its argument, so a test can see how often it was called and with what.
    /// </summary>
    public void Shot(bool loud) { Shots++; LastLoud = loud; }
    /// <summary>
    /// Does nothing; what it offers is a signature with a vector and a number.
    /// </summary>
    public void Aim(Vector3 at, float weight) { }
}

public sealed class TestBullet : Component
{
    public float Speed = 20f;
    /// <summary>
    /// Can refer to a scene object, the bullet's own included.
    /// </summary>
    public SceneObject? Self;
}

public sealed class TestLevelList : Component
{
    public List<LevelEntry> Levels = new();
    public int CurrentLevelIndex;
}

public sealed class TestSquad : Component
{
    public TestBot? First;
    public Transform? Helmet;
    /// <summary>
    /// An array, where TestBot.Points and TestLevelList.Levels are lists.
    /// </summary>
    public TestBot[] Bots = Array.Empty<TestBot>();
    public AuthoredEvent OnStart = new();
}

/// <summary>Honks only when asked to, and then needs a source and a clip.</summary>
public sealed class TestHorn : Component
{
    /// <summary>
    /// The requirement holds only while _honk is set; a silent horn may lack both source and clip.
    /// </summary>
    [RequireWhenSet(typeof(AudioSource), Settings = new[] { nameof(_horn) })] [Setting] bool _honk;
    [Setting] SoundClip? _horn;

    public bool Honks => _honk;
    public SoundClip? Horn => _horn;
}

/// <summary>A condition naming a setting that is not there: a mistake in code, refused loudly.</summary>
public sealed class TestMisnamedHorn : Component
{
    /// <summary>
    /// "_hron" matches no field here; the real one is _horn.
    /// </summary>
    [RequireWhenSet(Settings = new[] { "_hron" })] [Setting] bool _honk;
    [Setting] SoundClip? _horn;

    /// <summary>
    /// Reads both private fields, which nothing else in the class does.
    /// </summary>
    public override string ToString() => $"{_honk} {_horn}";
}
