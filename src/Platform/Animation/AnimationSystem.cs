using Platform.Scenes;

namespace Platform.Animation;

/// <summary>Runs every enabled <see cref="AnimationPlayer"/> of one engine in the late frame, after the
/// late-frame callbacks (cameras), so the pose of a frame is final before anything that reads it later in
/// the tick: first every player samples its clips, then the IK pass runs over the sampled poses.
/// Joins the engine when the first player is enabled.</summary>
public sealed partial class AnimationSystem : IEngineModule
{
    readonly List<AnimationPlayer> _players = new();
    readonly Dictionary<AnimationClip, SampledClip> _clips = new(ReferenceEqualityComparer.Instance);

    /// <summary>The engine's animation system, added to its tick on first use.</summary>
    public static AnimationSystem Of(Engine engine)
    {
        var system = engine.GetModule<AnimationSystem>();
        if (system is null)
        {
            system = new AnimationSystem();
            engine.AddModule(system);
        }
        return system;
    }

    /// <summary>Enabled players that the late frame animates.</summary>
    public int PlayerCount => _players.Count;

    /// <summary>Clips read so far; a clip is read when first played and not again, so change it before that.</summary>
    public int ClipCount => _clips.Count;

    internal SampledClip Sampled(AnimationClip clip)
    {
        if (!_clips.TryGetValue(clip, out var s))
        {
            s = new SampledClip(clip);
            _clips.Add(clip, s);
        }
        return s;
    }

    internal void Add(AnimationPlayer player)
    {
        if (player.SystemIndex >= 0) return;
        player.SystemIndex = _players.Count;
        _players.Add(player);
    }

    internal void Remove(AnimationPlayer player)
    {
        int i = player.SystemIndex;
        if (i < 0 || i >= _players.Count || _players[i] != player) return;
        int last = _players.Count - 1;
        if (i != last)
        {
            _players[i] = _players[last];
            _players[i].SystemIndex = i;
        }
        _players.RemoveAt(last);
        player.SystemIndex = -1;
    }

    public void LateFrame(float delta)
    {
        for (int i = 0; i < _players.Count; i++) _players[i].Advance(delta);
        RunIKPass();
    }
}
