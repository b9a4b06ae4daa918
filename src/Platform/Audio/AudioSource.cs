using Platform.Scenes;

namespace Platform.Audio;

/// <summary>Plays clips from a scene object. Play restarts the source's own clip; PlayOneShot adds an
/// overlapping play that Play does not cut. Volume changes reach sounds already playing.</summary>
public sealed class AudioSource : Component, IReusable
{
    public SoundClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    /// <summary>Start the clip whenever the source is enabled.</summary>
    public bool PlayOnAwake;

    int _main;

    AudioSystem? Audio => Engine is { } e ? AudioSystem.For(e) : null;

    /// <summary>The source's own clip is playing (one-shots do not count).</summary>
    public bool IsPlaying => _main != 0 && Audio is { } a && a.IsVoicePlaying(_main);

    /// <summary>Plays Clip from its start, stopping the source's previous play of it.</summary>
    public void Play()
    {
        var audio = Audio;
        if (audio is null || Clip is null || !IsActiveAndEnabled) return;
        if (_main != 0) audio.StopVoice(_main);
        _main = audio.StartVoice(this, Clip, 1f, Loop || Clip.Loop, true);
    }

    /// <summary>Plays a clip once on top of whatever plays, scaled by volumeScale.</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        var audio = Audio;
        if (audio is null || clip is null || !IsActiveAndEnabled) return;
        audio.StartVoice(this, clip, Math.Max(0f, volumeScale), false, false);
    }

    /// <summary>Stops every sound of this source, its clip and its one-shots.</summary>
    public void Stop()
    {
        _main = 0;
        Audio?.StopSource(this);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    void IReusable.OnReuse() => _main = 0;
}

/// <summary>The listener volume of the engine on this thread: it scales every sound of the game.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => AudioSystem.For(Engine.Current).ListenerVolume;
        set => AudioSystem.For(Engine.Current).ListenerVolume = value;
    }
}
