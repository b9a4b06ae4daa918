using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scenes;

/// <summary>A mortar shell: launched by one impulse, it bursts a fixed time after its first frame wherever it is,
/// normally still in the air, into pieces that fall and explode where they land. It ignores what it hits.</summary>
[RequireComponent(typeof(RigidBody))]
public partial class Missile : Component, IReusable
{
    const float PieceSpreadMin = 0.25f;
    const float PieceSpreadMax = 0.5f;

    /// <summary>Seconds from the shell's first frame to its burst.</summary>
    [Setting] float _time = 1.5f;
    [Setting] int _pieceCount = 5;
    [Setting] Fragments? _fragments = null;
    [Setting] SceneObject? _exploseParticle = null;

    internal Fragments? FragmentTemplate => _fragments;
    internal SceneObject? BlastEffect => _exploseParticle;
    internal int PieceCount => _pieceCount;
    /// <summary>Seconds from the shot to the burst.</summary>
    internal float Fuse => _time;

    RigidBody _rigidbody = null!;
    bool _burst;
    readonly Action _explose;

    // Bound as the copy is made: a reserved shell's first use is its first life, in the middle of play.
    public Missile() { _explose = Explose; }

    protected override void Awake() => _rigidbody = GetComponent<RigidBody>()!;

    void IReusable.OnReuse() => _burst = false;

    protected override void Start() => CallAfter(_time, _explose);

    /// <summary>Launches at <paramref name="target"/>'s present position: upward by <paramref name="force"/>, and
    /// toward the target by its distance.</summary>
    public void SetupDirection(Transform target, float force) => SetupDirection(target.Position, force);

    /// <summary>Launches at a point; a point at the shell itself sends it straight up.</summary>
    public void SetupDirection(Vector3 target, float force)
    {
        var s = Transform.Position;
        float d = Vector3.Distance(s, target);
        var u = MathX.NormalizedOrZero(target - s);
        _rigidbody.AddForce(Vector3.UnitY * force + u * d, ForceMode.Impulse);
    }

    /// <summary>The burst: piece i lies up to 0.5 i from the shell toward negative x and z, at the shell's height,
    /// the first piece on the shell itself; then the effect, and the shell goes.</summary>
    public void Explose()
    {
        if (_burst) return;
        _burst = true;
        var m = Transform.Position;
        if (_fragments is not null)
        {
            for (int i = 0; i < _pieceCount; i++)
            {
                int a = Rand.Range(-1, 1);
                float r1 = Rand.Range(PieceSpreadMin, PieceSpreadMax);
                int b = Rand.Range(-1, 1);
                float r2 = Rand.Range(PieceSpreadMin, PieceSpreadMax);
                Instantiate(_fragments, m + new Vector3(r1 * a * i, 0f, r2 * b * i), Quaternion.Identity);
            }
        }
        if (_exploseParticle is not null) Scene.Instantiate(_exploseParticle, m, Quaternion.Identity);
        Destroy(SceneObject);
    }
}
