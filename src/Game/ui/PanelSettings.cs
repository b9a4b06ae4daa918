using Platform.Audio;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

/// <summary>The sound switch: keeps the setting in the preferences store (1 on, 0 off; missing is off) and
/// applies it to the listener volume, which scales every sound of the game.</summary>
public partial class PanelSettings : Component
{
    public const string SOUND_SETTINGS = "SOUND_SETTINGS";

    [Required] [Setting] Button? _soundButton = null;
    [Setting] Sprite? _soundOn = null;
    [Setting] Sprite? _soundOff = null;

    protected override void Awake() => _soundButton!.OnClick.AddListener(HandleOnSoundClick);

    protected override void OnEnable()
    {
        int v = Engine!.Preferences.GetInt(SOUND_SETTINGS);
        AudioListener.Volume = v;
        ShowPicture(v != 0 ? _soundOn : _soundOff);
    }

    /// <summary>Turns the sound off when it is on, on otherwise, and stores the choice.</summary>
    public void HandleOnSoundClick()
    {
        var prefs = Engine!.Preferences;
        Sprite? picture;
        if (prefs.GetInt(SOUND_SETTINGS) != 0)
        {
            prefs.SetInt(SOUND_SETTINGS, 0);
            picture = _soundOff;
        }
        else
        {
            prefs.SetInt(SOUND_SETTINGS, 1);
            picture = _soundOn;
        }
        AudioListener.Volume = prefs.GetInt(SOUND_SETTINGS);
        ShowPicture(picture);
    }

    void ShowPicture(Sprite? picture)
    {
        var image = _soundButton!.GetComponent<Image>();
        if (image is not null) image.Sprite = picture;
    }
}
