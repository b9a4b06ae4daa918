using System.Numerics;
using Platform.Scenes;

namespace Platform.Animation;

/// <summary>Plays animation clips on the bones under its scene object, with cross-fades at a fixed fade
/// speed. The clip asked for last is the target: its weight rises at 1 / fadeDuration per second while
/// every other playing clip's weight falls at the same rate, so a clip that is already partly in reaches
/// full weight sooner. Asking for the target again changes nothing (it keeps running, it does not
/// restart), so callers may ask every frame. Looping clips wrap; other clips hold their last key.
/// A disabled player leaves the bones where they are. Sampled by <see cref="AnimationSystem"/> in the
/// late frame, in game (scaled) time.</summary>
public sealed partial class AnimationPlayer : Component, IReusable
{
    /// <summary>The clips that may be asked for by name.</summary>
    public List<AnimationClip> Clips = new();
    /// <summary>Played at full weight on the first frame, unless something was asked for before.</summary>
    public AnimationClip? DefaultClip;
    /// <summary>Playback speed of every clip; fades are not affected.</summary>
    public float Speed = 1f;

    /// <summary>A bone that some played clip animates, and what this frame's clips make of it. Kept by value in
    /// one array per player, so a frame's sampling walks contiguous memory rather than an object per bone; the bone
    /// itself is in <see cref="_bones"/> at the same index.</summary>
    struct Channel
    {
        public string Path;
        public Quaternion RestRotation;
        public Vector3 RestPosition;
        public bool Touched;
        public float RotationWeight;
        public Quaternion RotationSum;
        public bool PositionTouched;
        public float PositionWeight;
        public Vector3 PositionSum;
    }

    /// <summary>A clip this player has played: its time, weight, and where each curve goes.</summary>
    sealed class ClipState
    {
        public readonly SampledClip Sampled;
        public readonly int[] ChannelOf;
        public readonly int[] Cursor;
        /// <summary>No two curves of the clip share a bone, so alone at full weight it writes its samples
        /// straight to the bones.</summary>
        public readonly bool OneCurvePerChannel;
        public float Time;
        public float Weight;
        public bool Active;

        public ClipState(SampledClip sampled, int[] channelOf)
        {
            Sampled = sampled;
            ChannelOf = channelOf;
            Cursor = new int[channelOf.Length];
            OneCurvePerChannel = true;
            for (int i = 0; i < channelOf.Length && OneCurvePerChannel; i++)
                for (int j = 0; j < i; j++)
                    if (channelOf[j] == channelOf[i]) { OneCurvePerChannel = false; break; }
        }

        public AnimationClip Clip => Sampled.Clip;
    }

    readonly List<ClipState> _states = new();
    readonly List<ClipState> _active = new();
    Channel[] _channels = Array.Empty<Channel>();
    // The channels' bones, apart from the blending state: a lone clip at full weight reads only these.
    Transform?[] _bones = Array.Empty<Transform?>();
    int _channelCount;
    ClipState? _target;
    // The target's clip, beside it: the ask-again test of every frame then reads this object alone.
    AnimationClip? _targetClip;
    float _fadeRate = float.PositiveInfinity;
    internal int SystemIndex = -1;

    const float WeightSnap = 1e-5f;

    /// <summary>The clip asked for last, while it plays; null when stopped.</summary>
    public AnimationClip? Current => _target?.Clip;

    protected override void OnEnable()
    {
        if (Engine is { } engine) AnimationSystem.Of(engine).Add(this);
    }

    protected override void OnDisable()
    {
        if (Engine is { } engine) engine.GetModule<AnimationSystem>()?.Remove(this);
    }

    protected override void Start()
    {
        if (DefaultClip is not null && _target is null && _active.Count == 0) Play(DefaultClip);
    }

    // A reused copy starts still, with its look-at cleared; its bones are found again at the first sample, so that
    // they rest in the pose the copy came back in, as a fresh clone's do.
    void IReusable.OnReuse()
    {
        Stop();
        _fadeRate = float.PositiveInfinity;
        Array.Clear(_bones);
        _lookAtWeight = _bodyWeight = _headWeight = _eyesWeight = 0f;
        _clampWeight = 0.5f;
        _lookAtPosition = default;
        _turned = false;
    }

    // ---- playing ----

    /// <summary>Plays the clip; with no fade it is at full weight at once and every other clip stops.</summary>
    public void Play(AnimationClip clip, float fadeDuration = 0f) => CrossFade(clip, fadeDuration);

    public void Play(string name, float fadeDuration = 0f) => CrossFade(ClipNamed(name), fadeDuration);

    public void CrossFade(string name, float fadeDuration) => CrossFade(ClipNamed(name), fadeDuration);

    /// <summary>Makes the clip the target of a fixed-speed fade lasting fadeDuration from nothing to full
    /// weight. The target asked for again is left alone. A clip that is not playing starts at its
    /// beginning; one still fading out carries on from where it is, unless it is a one-shot that has
    /// already reached its end, which starts over.</summary>
    public void CrossFade(AnimationClip clip, float fadeDuration)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Callers ask for the playing clip every frame: that costs no search.
        if (_targetClip == clip) return;
        var s = StateOf(clip);
        if (s == _target) return;

        if (!s.Active)
        {
            Restart(s);
            s.Weight = 0f;
            s.Active = true;
            _active.Add(s);
        }
        else if (!clip.Loop && s.Time >= s.Sampled.Length)
        {
            Restart(s);
        }
        _target = s;
        _targetClip = clip;

        if (fadeDuration > 0f)
        {
            _fadeRate = 1f / fadeDuration;
            return;
        }
        // No fade (zero, negative or not a number): the clip takes over now.
        _fadeRate = float.PositiveInfinity;
        s.Weight = 1f;
        for (int i = _active.Count - 1; i >= 0; i--)
            if (_active[i] != s) Deactivate(i);
    }

    /// <summary>Readies a clip without playing it, so that its first play later allocates nothing: call it on
    /// creation for the clips a character plays in action.</summary>
    public void Prepare(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        StateOf(clip);
        if (_active.Capacity < _states.Count) _active.Capacity = _states.Count;
    }

    /// <summary>Stops every clip; the bones keep the pose they have.</summary>
    public void Stop()
    {
        for (int i = _active.Count - 1; i >= 0; i--) Deactivate(i);
        _target = null;
        _targetClip = null;
    }

    /// <summary>Stops one clip at once; the bones keep the pose they have.</summary>
    public void Stop(AnimationClip clip)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
            if (_active[i].Clip == clip) Deactivate(i);
        if (_targetClip == clip) { _target = null; _targetClip = null; }
    }

    public void Stop(string name) => Stop(ClipNamed(name));

    /// <summary>True while the clip is sampled: the target, or a clip still fading out. A one-shot that has
    /// reached its end keeps playing (holding its last key) until it fades out or is stopped.</summary>
    public bool IsPlaying(AnimationClip clip)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Clip == clip) return true;
        return false;
    }

    public bool IsPlaying(string name) => IsPlaying(ClipNamed(name));

    /// <summary>The clip's blend weight, 0 when it is not playing.</summary>
    public float GetWeight(AnimationClip clip)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Clip == clip) return _active[i].Weight;
        return 0f;
    }

    /// <summary>Seconds into the clip (within one loop for a looping clip), 0 when it is not playing.</summary>
    public float GetTime(AnimationClip clip)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Clip == clip) return _active[i].Time;
        return 0f;
    }

    AnimationClip ClipNamed(string name)
    {
        for (int i = 0; i < Clips.Count; i++)
            if (Clips[i] is { } c && c.Name == name) return c;
        if (DefaultClip is not null && DefaultClip.Name == name) return DefaultClip;
        throw new ArgumentException($"'{SceneObject?.Name}' has no clip named '{name}'", nameof(name));
    }

    static void Restart(ClipState s)
    {
        s.Time = 0f;
        Array.Clear(s.Cursor);
    }

    void Deactivate(int activeIndex)
    {
        var s = _active[activeIndex];
        s.Active = false;
        s.Weight = 0f;
        int last = _active.Count - 1;
        _active[activeIndex] = _active[last];
        _active.RemoveAt(last);
    }

    ClipState StateOf(AnimationClip clip)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Clip == clip) return _states[i];

        var sampled = Engine is { } engine ? AnimationSystem.Of(engine).Sampled(clip) : new SampledClip(clip);
        var channelOf = new int[sampled.Curves.Length];
        for (int c = 0; c < channelOf.Length; c++) channelOf[c] = ChannelFor(sampled.Curves[c].Bone);
        var s = new ClipState(sampled, channelOf);
        _states.Add(s);
        return s;
    }

    // Clips that animate the same bone share its channel, so the bone is found once and blended once.
    int ChannelFor(string path)
    {
        for (int i = 0; i < _channelCount; i++)
            if (_channels[i].Path == path) return i;
        if (_channelCount == _channels.Length)
        {
            Array.Resize(ref _channels, Math.Max(16, _channelCount * 2));
            Array.Resize(ref _bones, _channels.Length);
        }
        _channels[_channelCount].Path = path;
        return _channelCount++;
    }

    // ---- sampling, once a frame ----

    internal void Advance(float delta)
    {
        if (_active.Count == 0) return;
        // After a fade-less play the weights are already final.
        float fadeStep = float.IsPositiveInfinity(_fadeRate) ? 1f : _fadeRate * delta;
        float timeStep = delta * Speed;

        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            s.Time = Wrap(s.Time + timeStep, s.Sampled.Length, s.Clip.Loop);
            // Steps that add up to a whole fade land on 0 or 1 despite float rounding.
            if (s == _target) { if (s.Weight < 1f) s.Weight = s.Weight + fadeStep >= 1f - WeightSnap ? 1f : s.Weight + fadeStep; }
            else s.Weight = s.Weight - fadeStep <= WeightSnap ? 0f : s.Weight - fadeStep;
        }

        var root = Transform;
        var channels = _channels;
        // The steady state of a character: one clip in at full weight. Its samples are the pose, so they go
        // straight to the bones, with no blending pass.
        if (_active.Count == 1 && _active[0] is { Weight: 1f, OneCurvePerChannel: true } only)
        {
            var curves = only.Sampled.Curves;
            var channelOf = only.ChannelOf;
            var cursor = only.Cursor;
            var bones = _bones;
            for (int c = 0; c < curves.Length; c++)
            {
                int k = channelOf[c];
                var bone = bones[k];
                if (bone is null || bone.Removed)
                {
                    if (!Bind(k, root)) continue;
                    bone = bones[k]!;
                }
                var curve = curves[c];
                curve.Sample(only.Time, ref cursor[c], out var rot, out var pos);
                if (curve.Positions is null) bone.LocalRotation = rot;
                else bone.SetLocalPositionAndRotation(pos, rot);
            }
            return;
        }

        for (int i = 0; i < _channelCount; i++)
        {
            ref var ch = ref channels[i];
            ch.Touched = false;
            ch.RotationWeight = 0f;
            ch.RotationSum = default;
            ch.PositionTouched = false;
            ch.PositionWeight = 0f;
            ch.PositionSum = default;
        }

        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            var curves = s.Sampled.Curves;
            float w = s.Weight;
            for (int c = 0; c < curves.Length; c++)
            {
                int k = s.ChannelOf[c];
                if (!Bound(k, root)) continue;
                ref var ch = ref channels[k];
                curves[c].Sample(s.Time, ref s.Cursor[c], out var rot, out var pos);
                ch.Touched = true;
                bool hasPosition = curves[c].Positions is not null;
                ch.PositionTouched |= hasPosition;
                if (w <= 0f) continue; // still touched: a clip fading out on this frame leaves the rest pose
                if (ch.RotationWeight > 0f && Quaternion.Dot(ch.RotationSum, rot) < 0f) rot = Quaternion.Negate(rot);
                ch.RotationSum += rot * w;
                ch.RotationWeight += w;
                if (hasPosition)
                {
                    ch.PositionSum += pos * w;
                    ch.PositionWeight += w;
                }
            }
        }

        for (int i = 0; i < _channelCount; i++)
        {
            ref var ch = ref channels[i];
            if (ch.Touched) Apply(ref ch, _bones[i]!);
        }

        for (int i = _active.Count - 1; i >= 0; i--)
            if (_active[i] != _target && _active[i].Weight <= 0f) Deactivate(i);
    }

    // Weights that sum to less than one are made up with the bone's rest pose; more than one is normalised.
    static void Apply(ref Channel ch, Transform bone)
    {
        var sum = ch.RotationSum;
        float w = ch.RotationWeight;
        if (w < 1f)
        {
            var rest = ch.RestRotation;
            if (w > 0f && Quaternion.Dot(sum, rest) < 0f) rest = Quaternion.Negate(rest);
            sum += rest * (1f - w);
        }
        bone.LocalRotation = sum; // normalised by the transform

        if (!ch.PositionTouched) return;
        float pw = ch.PositionWeight;
        bone.LocalPosition = pw < 1f ? ch.PositionSum + ch.RestPosition * (1f - pw) : ch.PositionSum / pw;
    }

    // The bone of a channel, found again when the one found before has been destroyed.
    bool Bound(int channel, Transform root) => _bones[channel] is { Removed: false } || Bind(channel, root);

    bool Bind(int channel, Transform root)
    {
        ref var ch = ref _channels[channel];
        var found = FindPath(root, ch.Path);
        _bones[channel] = found;
        if (found is null) return false;
        ch.RestRotation = found.LocalRotation;
        ch.RestPosition = found.LocalPosition;
        return true;
    }

    /// <summary>The descendant at a '/' path of names (the root itself for an empty path); no allocation,
    /// so a bone that stays missing costs only the walk.</summary>
    static Transform? FindPath(Transform root, string path)
    {
        if (path.Length == 0) return root;
        var t = root;
        int start = 0;
        while (true)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (!child.SceneObject.IsDestroyed && part.SequenceEqual(child.Name)) { next = child; break; }
            }
            if (next is null) return null;
            if (end == path.Length) return next;
            t = next;
            start = end + 1;
        }
    }

    static float Wrap(float t, float length, bool loop)
    {
        if (!(length > 0f)) return 0f;
        if (!loop) return Math.Clamp(t, 0f, length);
        t %= length;
        if (t < 0f) t += length;
        return t;
    }
}
