using Platform.Audio;
using Platform.Scenes;

/// <summary>Plays the game's one-shot sounds, fades the background and finish music, and fades the sounds of
/// level objects that register with it. The player's on/off choice is the listener volume, set elsewhere.</summary>
public partial class SoundManager : Singleton<SoundManager>
{
    const float FinishMusicVolume = 0.25f;
    const float FinishMusicFade = 1f;

    [Setting] SoundClip? _damage = null;
    [Setting] SoundClip? _shot = null;
    [Setting] SoundClip? _death = null;
    [Setting] SoundClip? _win = null;
    [Setting] SoundClip? _lose = null;
    [Setting] SoundClip? _scream = null;
    [Setting] SoundClip? _cut = null;
    [Setting] SoundClip? _take = null;
    [Required] [Setting] AudioSource? _music = null;
    [Required] [Setting] AudioSource? _finishMusic = null;

    AudioSource? _audioSource;
    Action? _stopFinishMusic;
    readonly List<AudioSource> _audioSources = new();

    /// <summary>Level sources registered for effect fades; a source registered twice is listed twice.</summary>
    public IReadOnlyList<AudioSource> AudioSources => _audioSources;

    protected override void Awake() => _audioSource = GetComponent<AudioSource>();

    public void Shot() => PlayOneShot(_shot);
    public void Damage() => PlayOneShot(_damage);
    public void Death() => PlayOneShot(_death);
    public void Win() => PlayOneShot(_win);
    public void Lose() => PlayOneShot(_lose);
    public void Scream() => PlayOneShot(_scream);
    public void Cut() => PlayOneShot(_cut);

    /// <summary>The pick-up sound, only while the column holds at least one bot.</summary>
    public void Take()
    {
        var column = Engine?.FindFirstObjectByType<IBotColumn>();
        if (column is null || column.BotCount < 1) return;
        PlayOneShot(_take);
    }

    void PlayOneShot(SoundClip? clip)
    {
        var source = _audioSource;
        if (source is null || source.IsDestroyed) return;
        source.PlayOneShot(clip);
    }

    /// <summary>Fades the background music to <paramref name="volume"/> over <paramref name="duration"/> seconds.</summary>
    public void MusicVolume(float volume, float duration) => Functions.TweenVolume(_music!, volume, duration);

    /// <summary>Fades every registered level source to <paramref name="volume"/>, each with its own tween.</summary>
    public void VFXVolume(float volume, float duration)
    {
        for (int i = 0; i < _audioSources.Count; i++) Functions.TweenVolume(_audioSources[i], volume, duration);
    }

    /// <summary>true: restarts the finish music from silence and fades it in; false: fades it out, then stops it.</summary>
    public void FinishMusicState(bool state)
    {
        var music = _finishMusic!;
        if (state)
        {
            music.Volume = 0f;
            music.Play();
            Functions.TweenVolume(music, FinishMusicVolume, FinishMusicFade);
        }
        else
        {
            Functions.TweenVolume(music, 0f, FinishMusicFade).OnComplete(_stopFinishMusic ??= music.Stop);
        }
    }

    public void AddAudioSource(AudioSource audio) => _audioSources.Add(audio);

    public void ClearAudioSources() => _audioSources.Clear();
}

/// <summary>The column as the sound manager sees it: how many bots it holds.</summary>
public interface IBotColumn
{
    int BotCount { get; }
}
