using Platform.Scenes;

namespace Platform.Audio;

/// <summary>The sound of one engine: its clips (from the game's sound bank), the listener volume and the playing voices. Voice timing
/// is kept here in real time, so IsPlaying answers the same with a sound card, a recording or no sound at all.</summary>
public sealed class AudioSystem : IEngineModule
{
    struct Voice
    {
        public int Id;
        public AudioSource Source;
        public SoundData? Data;    // null for a loop started without a backend
        public SoundClip Clip;
        public double EndsAt;      // real time; infinity for loops
        public float Scale;        // one-shot volume scale
        public float Applied;      // volume last sent to the backend
        public bool Main;
    }

    readonly Engine _engine;
    readonly Dictionary<string, SoundData> _bank = new(StringComparer.Ordinal);
    readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    readonly HashSet<string> _missingWarned = new(StringComparer.Ordinal);
    // Room for a battle's overlapping shots, so the list does not grow in the middle of play.
    readonly List<Voice> _voices = new(64);
    IAudioBackend? _backend;
    float _listenerVolume = 1f;
    int _nextVoice = 1;
    double _now;

    AudioSystem(Engine engine) { _engine = engine; }

    /// <summary>The engine's audio, made (silent, with an empty bank) on first use.</summary>
    public static AudioSystem For(Engine engine)
    {
        var a = engine.GetModule<AudioSystem>();
        if (a is not null) return a;
        a = new AudioSystem(engine);
        engine.AddModule(a);
        return a;
    }

    /// <summary>Where voices are heard; null runs silent (voices still time out as if heard).</summary>
    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            _loaded.Clear();
            _backend?.SetMasterVolume(_listenerVolume);
            if (_backend is not null) ResumeLoops();
        }
    }

    // A loop started before anything could hear it (the music a scene starts while it loads, before the window's
    // device opens) starts on the new backend; one-shots started then are left to end unheard.
    void ResumeLoops()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!double.IsPositiveInfinity(v.EndsAt)) continue;
            var data = v.Data ?? _bank.GetValueOrDefault(v.Clip.Name) ?? Bank?.Get(v.Clip.Name);
            if (data is null || data.Samples.Length == 0) continue;
            v.Data = data;
            _voices[i] = v;
            if (_loaded.Add(data.Name)) _backend!.Load(data);
            _backend!.Start(v.Id, data, v.Applied, loop: true);
        }
    }

    /// <summary>Scales every sound; 0 is silence, 1 full volume.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _listenerVolume) return;
            _listenerVolume = v;
            _backend?.SetMasterVolume(v);
        }
    }

    public int PlayingVoiceCount => _voices.Count;

    /// <summary>The game's sounds by name, made from their recipes on first play; clips added with
    /// <see cref="AddClip"/> come first. Room for all of them is made when the bank is given, so a sound first
    /// played in the middle of play (the win's) does not grow the engine's tables.</summary>
    public SoundBank? Bank
    {
        get => _soundBank;
        set
        {
            _soundBank = value;
            if (value is null) return;
            _bank.EnsureCapacity(_bank.Count + value.Names.Count);
            _loaded.EnsureCapacity(_loaded.Count + value.Names.Count);
        }
    }
    SoundBank? _soundBank;

    /// <summary>Adds ready-made samples (a test's or a tool's own clip).</summary>
    public void AddClip(SoundData data) => _bank[data.Name] = data;
    public bool HasClip(string name) => _bank.ContainsKey(name) || Bank?.Has(name) == true;
    public SoundData? GetClip(string name) => _bank.GetValueOrDefault(name) ?? Bank?.Get(name);

    internal int StartVoice(AudioSource source, SoundClip clip, float scale, bool loop, bool main)
    {
        if (!_bank.TryGetValue(clip.Name, out var data)
            // A loop with nowhere to be heard needs none of its samples (it plays until stopped), so it does not wait
            // for them to be made: the music a headless run starts with.
            && !(loop && _backend is null && Bank is { } known && known.Has(clip.Name)))
        {
            data = Bank?.Get(clip.Name);
            if (data is null)
            {
                if (_missingWarned.Add(clip.Name)) _engine.Log.Warning($"no sound named '{clip.Name}'");
                return 0;
            }
            _bank[clip.Name] = data; // later plays skip the bank's lock
        }
        if (data is not null && data.Samples.Length == 0) return 0;
        int id = _nextVoice++;
        float vol = VolumeOf(source, clip, scale);
        var v = new Voice
        {
            Id = id, Source = source, Data = data, Clip = clip, Scale = scale, Applied = vol, Main = main,
            EndsAt = loop ? double.PositiveInfinity : _now + data!.Length,
        };
        _voices.Add(v);
        if (_backend is not null && data is not null)
        {
            if (_loaded.Add(data.Name)) _backend.Load(data);
            _backend.Start(id, data, vol, loop);
        }
        return id;
    }

    static float VolumeOf(AudioSource s, SoundClip clip, float scale) => Math.Clamp(s.Volume * clip.Volume * scale, 0f, 1f);

    internal bool IsVoicePlaying(int id)
    {
        if (id == 0) return false;
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].Id == id) return _voices[i].EndsAt > _now;
        return false;
    }

    internal void StopVoice(int id)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id != id) continue;
            _voices.RemoveAt(i);
            _backend?.Stop(id);
            return;
        }
    }

    internal void StopSource(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Source != source) continue;
            int id = _voices[i].Id;
            _voices.RemoveAt(i);
            _backend?.Stop(id);
        }
    }

    internal int CountVoices(AudioSource source)
    {
        int n = 0;
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].Source == source && _voices[i].EndsAt > _now) n++;
        return n;
    }

    void IEngineModule.EndFrame()
    {
        _now += _engine.Time.UnscaledDeltaTime;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.EndsAt <= _now || v.Source.IsDestroyed)
            {
                _voices.RemoveAt(i);
                _backend?.Stop(v.Id);
                continue;
            }
            float vol = VolumeOf(v.Source, v.Clip, v.Scale);
            if (vol != v.Applied)
            {
                v.Applied = vol;
                _voices[i] = v;
                _backend?.SetVolume(v.Id, vol);
            }
        }
        _backend?.Update();
    }

    /// <summary>Stops everything (program exit).</summary>
    public void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) _backend?.Stop(_voices[i].Id);
        _voices.Clear();
    }
}
