using System.Buffers;
using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

namespace Platform.Rendering;

public enum ParticleKind { Burst, Confetti, Smoke, MuzzleFlash }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float StartSize;
    public float EndSize;
    public Color StartColor;
    public Color EndColor;
    /// <summary>Turn about the view axis in degrees, and its speed.</summary>
    public float Angle;
    public float Spin;

    public readonly float Progress => Life <= 0 ? 1f : Math.Clamp(Age / Life, 0f, 1f);
    public readonly float Size => StartSize + (EndSize - StartSize) * Progress;
    public readonly Color Color => Color.Lerp(StartColor, EndColor, Progress);
}

/// <summary>A short effect (burst, confetti, smoke, muzzle flash), simulated in the frame step with the
/// engine's random source, so a seeded run looks the same every time. It plays when its object becomes
/// active and removes its object once the last particle has died. Zero or empty settings take the kind's
/// own value; the object's scale scales the whole effect.</summary>
public sealed class ParticleEffect : Component, IRenderListed, IReusable
{
    public ParticleKind Kind = ParticleKind.Burst;
    /// <summary>Particles emitted in one play; more than a thousand would stall the frame that emits them.</summary>
    [SettingRange(0, 1000)] public int Count;
    /// <summary>Seconds over which they are emitted; 0 takes the kind's value, a negative value emits all at once.</summary>
    public float Duration;
    /// <summary>Seconds a particle lives (each varies by up to a third).</summary>
    public float Lifetime;
    public float Speed;
    public float Size;
    /// <summary>Colours picked at random for each particle.</summary>
    public Color[] Colors = Array.Empty<Color>();
    public bool PlayOnEnable = true;
    public bool DestroyWhenFinished = true;

    int IRenderListed.ListIndex { get; set; } = -1;

    Particle[] _particles = Array.Empty<Particle>();
    bool _ownBuffer;
    int _alive;
    int _emitted;
    int _total;
    float _elapsed;
    float _duration;
    float _scale = 1f;
    bool _playing;
    bool _starting;
    Preset _preset;

    /// <summary>Seconds from a play to the end of its last particle at the longest: the emission, then a particle's
    /// lifetime with the third it may be longer by. What a pool of copies played in turn is sized by.</summary>
    public float LongestPlay
    {
        get
        {
            var preset = PresetOf(Kind);
            float emission = Duration != 0 ? Duration : preset.Duration;
            float life = Lifetime > 0 ? Lifetime : preset.Life;
            return MathF.Max(0f, emission) + life * 1.33f;
        }
    }

    public bool IsPlaying => _playing;
    public int ParticleCount => _alive;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    readonly record struct Preset(int Count, float Duration, float Life, float Speed, float StartSize, float EndSize,
        float Gravity, float Drag, float Spread, bool AlongForward, float Spin, Color[] Colors, float EndAlpha, float EndDarken);

    static readonly Color[] BurstColors = { new(1f, 0.9f, 0.35f), new(1f, 0.6f, 0.12f), new(1f, 0.36f, 0.1f) };
    static readonly Color[] ConfettiColors =
    {
        new(1f, 0.25f, 0.3f), new(1f, 0.8f, 0.1f), new(0.2f, 0.8f, 0.3f),
        new(0.2f, 0.55f, 1f), new(0.8f, 0.35f, 1f), new(1f, 0.55f, 0.1f),
    };
    static readonly Color[] SmokeColors = { new(0.55f, 0.55f, 0.55f, 0.65f), new(0.68f, 0.66f, 0.64f, 0.6f) };
    static readonly Color[] FlashColors = { new(1f, 0.97f, 0.75f), new(1f, 0.85f, 0.4f) };

    static Preset PresetOf(ParticleKind kind) => kind switch
    {
        ParticleKind.Confetti => new(220, 2f, 3.2f, 11f, 0.28f, 0.28f, 6f, 1.2f, 32f, false, 540f, ConfettiColors, 1f, 0f),
        ParticleKind.Smoke => new(14, 0.25f, 1.5f, 1.5f, 0.5f, 1.6f, -0.8f, 1.5f, 28f, false, 40f, SmokeColors, 0f, 0f),
        ParticleKind.MuzzleFlash => new(5, -1f, 0.07f, 4f, 0.4f, 0.1f, 0f, 0f, 12f, true, 0f, FlashColors, 0.2f, 0f),
        _ => new(30, -1f, 0.55f, 7f, 0.5f, 0.05f, 3f, 3f, 180f, false, 90f, BurstColors, 0f, 0.55f),
    };

    protected override void OnEnable()
    {
        RenderWorld.Of(Engine!).Particles.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        RenderWorld.Of(Engine!).Particles.Remove(this);
        _playing = false;
        _alive = 0;
        // A pooled copy keeps its buffer for its next life; others give theirs to the next effect.
        if (!SceneObject.InPooledCopy) ReleaseParticles();
    }

    internal override void Reserve(Engine engine)
    {
        RenderWorld.Of(engine).Particles.Reserve();
        Prepare();
    }

    /// <summary>Makes the particle storage of one play now, so that the first play (a win's confetti, shown in the
    /// middle of play) allocates nothing.</summary>
    public void Prepare()
    {
        int total = Count > 0 ? Count : PresetOf(Kind).Count;
        if (_particles.Length >= total) return;
        ReleaseParticles();
        _particles = new Particle[total];
        _ownBuffer = true;
    }

    // Buffers are shared between effects, so the flashes and impacts of every shot reuse the storage of the
    // ones before instead of each clone allocating its own.
    void ReleaseParticles()
    {
        if (_particles.Length == 0) return;
        // Not rented (made for a reserved copy): left to the collector.
        if (_ownBuffer) { _ownBuffer = false; _particles = Array.Empty<Particle>(); return; }
        ArrayPool<Particle>.Shared.Return(_particles);
        _particles = Array.Empty<Particle>();
    }

    /// <summary>Starts the effect from the beginning. The first particles leave in the next frame step, from
    /// where the object is then: callers move and scale a fresh clone right after creating it.</summary>
    public void Play()
    {
        _preset = PresetOf(Kind);
        _total = Count > 0 ? Count : _preset.Count;
        float d = Duration != 0 ? Duration : _preset.Duration;
        _duration = d < 0 ? 0f : d;
        if (_particles.Length < _total)
        {
            ReleaseParticles();
            _ownBuffer = false;
            _particles = ArrayPool<Particle>.Shared.Rent(_total);
        }
        _alive = 0;
        _emitted = 0;
        _elapsed = 0f;
        _starting = true;
        _playing = true;
    }

    void IReusable.OnReuse()
    {
        _playing = _starting = false;
        _alive = _emitted = _total = 0;
        _elapsed = _duration = 0f;
        _scale = 1f;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _emitted = _total;

    protected override void Update()
    {
        if (!_playing) return;
        float dt = Engine!.Time.DeltaTime;
        if (_starting)
        {
            _starting = false;
            var s = Transform.LossyScale;
            _scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (_scale <= 0) _scale = 1f;
            if (_duration <= 0f) Emit(_total);
        }
        _elapsed += dt;
        if (_emitted < _total && _duration > 0f)
        {
            // Particle k leaves at k/total of the duration, the first one at once.
            int due = (int)MathF.Min(_total, MathF.Floor(_total * _elapsed / _duration) + 1);
            if (due > _emitted) Emit(due - _emitted);
        }
        Simulate(dt);
        if (_emitted >= _total && _alive == 0)
        {
            _playing = false;
            if (DestroyWhenFinished) Destroy(SceneObject);
        }
    }

    void Emit(int n)
    {
        var rnd = Engine!.Random;
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        var palette = Colors.Length > 0 ? Colors : _preset.Colors;
        float life = Lifetime > 0 ? Lifetime : _preset.Life;
        float speed = (Speed > 0 ? Speed : _preset.Speed) * _scale;
        float size = Size > 0 ? Size : _preset.StartSize;
        float endSize = size * (_preset.EndSize / _preset.StartSize);
        for (int i = 0; i < n && _alive < _particles.Length; i++)
        {
            var dir = ConeDirection(rnd, _preset.Spread);
            dir = _preset.AlongForward ? Vector3.Transform(dir, rot) : dir;
            var start = palette.Length > 0 ? palette[rnd.Range(0, palette.Length)] : Color.White;
            var end = new Color(start.R * (1 - _preset.EndDarken), start.G * (1 - _preset.EndDarken),
                start.B * (1 - _preset.EndDarken), start.A * _preset.EndAlpha);
            _particles[_alive++] = new Particle
            {
                Position = origin + dir * (0.1f * _scale),
                Velocity = dir * speed * rnd.Range(0.6f, 1.2f),
                Age = 0f,
                Life = life * rnd.Range(0.67f, 1.33f),
                StartSize = size * _scale * rnd.Range(0.75f, 1.25f),
                EndSize = endSize * _scale,
                StartColor = start,
                EndColor = end,
                Angle = rnd.Range(0f, 360f),
                Spin = _preset.Spin * rnd.Range(-1f, 1f),
            };
            _emitted++;
        }
    }

    // A unit vector within 'spread' degrees of +y (or of +z for effects that shoot forward); 180 is any direction.
    Vector3 ConeDirection(GameRandom rnd, float spread)
    {
        float cosMax = MathF.Cos(spread * MathX.Deg2Rad);
        float c = rnd.Range(cosMax, 1f);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - c * c));
        float phi = rnd.Range(0f, 2f * MathF.PI);
        float a = s * MathF.Cos(phi), b = s * MathF.Sin(phi);
        return _preset.AlongForward ? new Vector3(a, b, c) : new Vector3(a, c, b);
    }

    void Simulate(float dt)
    {
        float g = _preset.Gravity * _scale;
        float damp = _preset.Drag > 0 ? MathF.Exp(-_preset.Drag * dt) : 1f;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i--] = _particles[--_alive];
                continue;
            }
            p.Velocity = p.Velocity * damp + new Vector3(0f, -g * dt, 0f);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
    }
}
