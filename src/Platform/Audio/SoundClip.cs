using Platform.Scenes;

namespace Platform.Audio;

/// <summary>A sound by name; the audio backend resolves the name to samples.</summary>
[ContentAsset]
public sealed class SoundClip
{
    public string Name = "";
    /// <summary>The clip's own loudness, multiplied into every play.</summary>
    public float Volume = 1f;
    public bool Loop;

    public override string ToString() => Name;
}
