namespace Platform.Audio;

/// <summary>Mono 16-bit samples of one clip.</summary>
public sealed class SoundData
{
    public SoundData(string name, short[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate <= 0 ? 0f : Samples.Length / (float)SampleRate;
}

/// <summary>Where sound goes: the sound card in the program, a recording in tests. Voices are numbered by
/// the audio system, which also keeps their timing; a backend only makes them heard.</summary>
public interface IAudioBackend
{
    /// <summary>Gets a clip ready; called once for each clip before it is first played.</summary>
    void Load(SoundData clip);
    void Start(int voice, SoundData clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>The listener volume, which scales every voice.</summary>
    void SetMasterVolume(float volume);
    /// <summary>Once a frame: keeps streams fed.</summary>
    void Update();
}

public enum AudioEventKind { Start, Stop, Volume, Master }

/// <summary>One call that reached a recording backend.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Voice, string Clip, float Volume, bool Loop);

/// <summary>Keeps every call instead of making a sound: for tests and tools.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    readonly Dictionary<int, string> _clipOfVoice = new();

    public List<AudioEvent> Events { get; } = new();
    public List<string> Loaded { get; } = new();
    public float MasterVolume { get; private set; } = 1f;
    /// <summary>Voices started and not stopped, with their clip and last volume.</summary>
    public Dictionary<int, (string Clip, float Volume)> Playing { get; } = new();

    public void Load(SoundData clip) => Loaded.Add(clip.Name);

    public void Start(int voice, SoundData clip, float volume, bool loop)
    {
        _clipOfVoice[voice] = clip.Name;
        Playing[voice] = (clip.Name, volume);
        Events.Add(new AudioEvent(AudioEventKind.Start, voice, clip.Name, volume, loop));
    }

    public void Stop(int voice)
    {
        Playing.Remove(voice);
        Events.Add(new AudioEvent(AudioEventKind.Stop, voice, _clipOfVoice.GetValueOrDefault(voice, ""), 0f, false));
    }

    public void SetVolume(int voice, float volume)
    {
        if (Playing.TryGetValue(voice, out var p)) Playing[voice] = (p.Clip, volume);
        Events.Add(new AudioEvent(AudioEventKind.Volume, voice, _clipOfVoice.GetValueOrDefault(voice, ""), volume, false));
    }

    public void SetMasterVolume(float volume)
    {
        MasterVolume = volume;
        Events.Add(new AudioEvent(AudioEventKind.Master, 0, "", volume, false));
    }

    public void Update() { }

    /// <summary>The clips of the Start events, in order.</summary>
    public List<string> Starts()
    {
        var list = new List<string>();
        foreach (var e in Events) if (e.Kind == AudioEventKind.Start) list.Add(e.Clip);
        return list;
    }
}
