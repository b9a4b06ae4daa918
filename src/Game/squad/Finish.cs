using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweens;

/// <summary>The finish line. The leader crossing it wins the level; each bot crossing after it walks to its slot
/// in rows of five, faces the camera, and once the last has arrived they all dance.</summary>
public partial class Finish : Component
{
    const float WalkDivisor = 2.5f;
    const float TurnDuration = 0.5f;
    const float LookDuration = 0.15f;
    const int RowLength = 5;
    static readonly Vector3 FacingCamera = new(0f, 180f, 0f);

    [Required] [Setting] Transform? _point = null;
    [Setting] float _time = 2.5f;
    [Required] [Setting] SceneObject? _confetti = null;

    readonly List<BotBase> _bots = new();
    int _botsCountOnFinish;
    // The sound goes over to the finish once: a later arrival must not restart the finish music.
    bool _soundSwitched;
    // The formation cursor: slot offset from the centre line, its side, the pair counter, bots placed, row.
    int index;
    int x;
    int k;
    int m;
    int z;

    /// <summary>The bots that have arrived, in order of arrival.</summary>
    public IReadOnlyList<BotBase> Arrived => _bots;

    protected override void Start()
    {
        _point!.Rotation = Quaternion.Identity;
        // The confetti first plays at the win; its storage is made now.
        if (_confetti is not null)
        {
            var effects = _confetti.GetComponentsInChildren<ParticleEffect>(true);
            for (int i = 0; i < effects.Count; i++) effects[i].Prepare();
        }
        index = 0;
        x = 1;
        k = 0;
        m = 0;
        z = 0;
    }

    /// <summary>Room for <paramref name="bots"/> arrivals, made as the level starts.</summary>
    public void ReserveArrivals(int bots) => _bots.EnsureCapacity(bots);

    protected override void OnTriggerEnter(Collider other)
    {
        var leader = other.SceneObject.GetComponent<PlayerBase>();
        var bot = other.SceneObject.GetComponent<BotBase>();
        // A lost level stays lost: the leader walks on alone after the last bot dies and may yet reach the line.
        if (leader is not null && !LevelManager.Default!.Playing && !LevelManager.Default.Wining) return;

        if (!_soundSwitched)
        {
            _soundSwitched = true;
            var sound = SoundManager.Default!;
            sound.MusicVolume(0f, 1f);
            sound.VFXVolume(0f, 1f);
            sound.FinishMusicState(true);
        }

        if (leader is not null)
        {
            var level = LevelManager.Default!;
            level.Playing = false;
            level.Wining = true;
            PlayerMovement.Default!.Finishing = true;
            UIManager.Default!.CurState = UIManager.State.Win;
            CameraController.Default!.EnableFinishCam();
            _confetti!.SetActive(true);
            _botsCountOnFinish = PlayerSnakeMovement.Default!.Bots.Count;
        }

        if (bot is not null) Arrive(bot);
    }

    void Arrive(BotBase bot)
    {
        var t = bot.Transform;
        var origin = _point!.Position;
        var slot = new Vector3(origin.X + index * x, t.Position.Y, origin.Z + z);
        float walk = _time / WalkDivisor;
        t.TweenMove(slot, walk);
        // Turns to the camera once in its slot: a turn that waits out the walk needs no callback made per bot.
        t.TweenRotate(FacingCamera, TurnDuration).SetDelay(walk);
        t.TweenLookAt(slot, LookDuration);

        k += 1;
        m += 1;
        x = -x;
        if (k % 2 == 0 || index == 0)
        {
            index += 1;
            k = 0;
        }
        if (m % RowLength == 0)
        {
            index = 0;
            z += 1;
        }

        _bots.Add(bot);
        PlayerSnakeMovement.Default!.RemoveBot(bot);
        if (_bots.Count == _botsCountOnFinish)
        {
            for (int i = 0; i < _bots.Count; i++) _bots[i].Animator.Dance();
            PlayerMovement.Default!.Finishing = false;
        }
    }
}
