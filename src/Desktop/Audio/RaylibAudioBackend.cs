/*
 * Maps the caller's voice numbers onto Raylib sounds and music streams. TryOpen is the way in, as
 * the constructor is private. Start loads the clip if needed, takes a free alias or stream, and
 * records the voice in _voices, where Stop and SetVolume look it up. A slot holding voice 0 counts
 * as free, so real voices must not be 0. Update has to be called regularly while streams play, and
 * Dispose releases the native memory and the device.
 */
using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Services;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>Plays voices on the sound card. Short clips play through sound aliases, so one clip can overlap
/// itself; looping clips stream as music from an in-memory WAV.</summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    const int MaxAliasesPerClip = 16;

    /// <summary>
    /// What one clip owns. Aliases and AliasVoice run in parallel, as do Streams and StreamVoice:
    /// an entry and its voice share an index. Entries are not removed before Dispose, so the
    /// indices stored in _voices stay valid.
    /// </summary>
    sealed class ClipSounds
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new();
        public readonly List<int> AliasVoice = new();
        /// <summary>
        /// Native memory from MakeWav, made at the first looping start and shared by the clip's
        /// streams. They read from it while playing, so it must outlive them.
        /// </summary>
        public byte* Wav;
        public int WavSize;
        public readonly List<Music> Streams = new();
        public readonly List<int> StreamVoice = new();
    }

    readonly Dictionary<string, ClipSounds> _clips = new(StringComparer.Ordinal);
    readonly Dictionary<int, (ClipSounds Clip, bool Stream, int Index)> _voices = new();
    readonly List<Music> _playingStreams = new();

    RaylibAudioBackend() { }

    /// <summary>Opens the sound card; with none, logs one warning and returns null (the game runs silent).</summary>
    public static RaylibAudioBackend? TryOpen(Log log)
    {
        if (!MayHaveDevice())
        {
            log.Warning("no audio device; running without sound");
            return null;
        }
        // Our own warning says it all: keep Raylib's quiet while the device is tried.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no audio device; running without sound");
            return null;
        }
        return new RaylibAudioBackend();
    }

    // Without a sound card node or a sound server socket, opening the device only prints errors.
    static bool MayHaveDevice()
    {
        // Only Linux is probed; elsewhere InitAudioDevice decides. One hint is enough: a PCM node,
        // PULSE_SERVER, or a PulseAudio or PipeWire socket in the runtime folder.
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is { Length: > 0 } &&
               (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Load(SoundData clip)
    {
        // Clips are known by name alone: a second Load under a loaded name does nothing, even with
        // other samples.
        if (_clips.ContainsKey(clip.Name)) return;
        var c = new ClipSounds();
        fixed (short* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            c.Base = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _clips[clip.Name] = c;
    }

    /// <summary>
    /// Builds a 44-byte header followed by 16-bit mono PCM. For 1,000 samples dataBytes is 2,000,
    /// size 2,044 and the RIFF length field 2,036, as that field leaves out the first 8 bytes. The
    /// caller owns the memory and must release it with NativeMemory.Free.
    /// </summary>
    static byte* MakeWav(SoundData clip, out int size)
    {
        int dataBytes = clip.Samples.Length * 2;
        size = 44 + dataBytes;
        var b = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(b, size);
        Tag(span, 0, "RIFF"); I32(span, 4, size - 8); Tag(span, 8, "WAVE");
        Tag(span, 12, "fmt "); I32(span, 16, 16); I16(span, 20, 1); I16(span, 22, 1);
        I32(span, 24, clip.SampleRate); I32(span, 28, clip.SampleRate * 2); I16(span, 32, 2); I16(span, 34, 16);
        Tag(span, 36, "data"); I32(span, 40, dataBytes);
        MemoryMarshal.AsBytes(clip.Samples.AsSpan()).CopyTo(span[44..]);
        return b;
    }

    static void Tag(Span<byte> s, int at, string tag) { for (int i = 0; i < 4; i++) s[at + i] = (byte)tag[i]; }
    static void I32(Span<byte> s, int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[at..], v);
    static void I16(Span<byte> s, int at, short v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[at..], v);

    public void Start(int voice, SoundData clip, float volume, bool loop)
    {
        if (!_clips.TryGetValue(clip.Name, out var c)) { Load(clip); c = _clips[clip.Name]; }
        if (loop)
        {
            if (c.Wav == null) c.Wav = MakeWav(clip, out c.WavSize);
            // A stopped stream has voice 0 and is taken again; a new one is opened only when the
            // clip has none free.
            int i = c.StreamVoice.IndexOf(0);
            if (i < 0)
            {
                var ext = ".wav"u8;
                Music m;
                fixed (byte* e = ext) m = Raylib.LoadMusicStreamFromMemory((sbyte*)e, c.Wav, c.WavSize);
                m.Looping = true;
                c.Streams.Add(m);
                c.StreamVoice.Add(0);
                i = c.Streams.Count - 1;
            }
            var music = c.Streams[i];
            c.StreamVoice[i] = voice;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            _playingStreams.Add(music);
            _voices[voice] = (c, true, i);
            return;
        }
        int a = -1;
        // An alias can be taken once it is stopped or its sound has run out, even if nobody called
        // Stop for its voice.
        for (int i = 0; i < c.Aliases.Count; i++)
            if (c.AliasVoice[i] == 0 || !Raylib.IsSoundPlaying(c.Aliases[i])) { a = i; break; }
        if (a < 0 && c.Aliases.Count < MaxAliasesPerClip)
        {
            c.Aliases.Add(Raylib.LoadSoundAlias(c.Base));
            c.AliasVoice.Add(0);
            a = c.Aliases.Count - 1;
        }
        // Reached only with 16 aliases present, so the remainder of a non-negative voice is a
        // valid index: voice 35 takes alias 3.
        if (a < 0) a = voice % MaxAliasesPerClip; // all busy: cut one short
        // Forget the alias's former voice, or a late SetVolume for it would change the new sound.
        if (c.AliasVoice[a] != 0) _voices.Remove(c.AliasVoice[a]);
        c.AliasVoice[a] = voice;
        var s = c.Aliases[a];
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
        _voices[voice] = (c, false, a);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.Stream)
        {
            var m = v.Clip.Streams[v.Index];
            Raylib.StopMusicStream(m);
            v.Clip.StreamVoice[v.Index] = 0;
            // Music is a struct, so the copy in the list is recognised by its native buffer
            // pointer, which differs between open streams.
            for (int i = 0; i < _playingStreams.Count; i++)
                if (_playingStreams[i].Stream.Buffer == m.Stream.Buffer) { _playingStreams.RemoveAt(i); break; }
        }
        else
        {
            if (v.Clip.AliasVoice[v.Index] == voice)
            {
                Raylib.StopSound(v.Clip.Aliases[v.Index]);
                v.Clip.AliasVoice[v.Index] = 0;
            }
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Stream) Raylib.SetMusicVolume(v.Clip.Streams[v.Index], volume);
        else Raylib.SetSoundVolume(v.Clip.Aliases[v.Index], volume);
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Update()
    {
        // Raylib refills a stream's buffers only in this call; without it they run dry and the
        // music stops sounding right.
        for (int i = 0; i < _playingStreams.Count; i++) Raylib.UpdateMusicStream(_playingStreams[i]);
    }

    public void Dispose()
    {
        // Order matters: streams go before the WAV they read, aliases before the base sound whose
        // samples they share, and the device closes last.
        foreach (var c in _clips.Values)
        {
            foreach (var m in c.Streams) Raylib.UnloadMusicStream(m);
            foreach (var a in c.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(c.Base);
            if (c.Wav != null) NativeMemory.Free(c.Wav);
        }
        _clips.Clear();
        _voices.Clear();
        _playingStreams.Clear();
        Raylib.CloseAudioDevice();
    }
}
