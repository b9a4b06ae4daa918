using System.Numerics;
using Platform.Cameras;
using Platform.Scenes;

/// <summary>Chooses the active camera rig: a list of gameplay rigs that steps out as the column grows and in
/// as bots die, the death rig for a lost level and the finish rig for a won one.</summary>
public partial class CameraController : Singleton<CameraController>
{
    /// <summary>The gameplay rigs; step k of the view is entry k.</summary>
    [Setting] List<VirtualCamera> _cams = new();
    [Required] [Setting] VirtualCamera? _deathCam = null;
    [Required] [Setting] VirtualCamera? _finishCam = null;
    /// <summary>The column size from which each gameplay rig is used (entry k for rig k), rising; empty steps
    /// one rig per soldier past the first.</summary>
    [Setting] List<int> _columnSteps = new();
    /// <summary>Cloned once per level.</summary>
    [Required] [Setting] CameraTrackedObject? _trackedObject = null;

    int _camNumber;

    /// <summary>Index of the current gameplay rig.</summary>
    public int CameraNumber => _camNumber;

    /// <summary>Creates the level's tracked point for <paramref name="target"/> and aims every gameplay rig at it.</summary>
    public void AddTrackedObject(Transform target)
    {
        // Under the level registry, so the point goes with the level.
        var parent = LevelSettings.Default?.Transform;
        var clone = Instantiate(_trackedObject!, target.Position, Quaternion.Identity, parent);
        clone.SetTarget(target);
        for (int i = 0; i < _cams.Count; i++)
        {
            _cams[i].LookAt = clone.Transform;
            _cams[i].Follow = clone.Transform;
        }
        _camNumber = 0;
    }

    /// <summary>Switches every rig off, then gameplay rig <paramref name="number"/> on; the step is not changed.</summary>
    public void SetCamera(int number)
    {
        SetGameplayRigs(false);
        SetRig(_deathCam, false);
        SetRig(_finishCam, false);
        SetRig(_cams[number], true);
    }

    /// <summary>The gameplay rig for a column of <paramref name="size"/> soldiers: the last whose step the size
    /// has reached. Switches to it when the step changes.</summary>
    public void FitColumn(int size)
    {
        if (_cams.Count == 0) return;
        int number = 0;
        for (int k = 1; k < _cams.Count; k++)
        {
            int from = k < _columnSteps.Count ? _columnSteps[k] : (_columnSteps.Count == 0 ? k + 1 : int.MaxValue);
            if (size >= from) number = k;
        }
        if (number == _camNumber) return;
        _camNumber = number;
        SwitchGameplayRig();
    }

    /// <summary>One step up the gameplay list, unless at the last rig.</summary>
    public void NextCamera()
    {
        if (_camNumber >= _cams.Count - 1) return;
        _camNumber++;
        SwitchGameplayRig();
    }

    /// <summary>One step down the gameplay list, unless at rig 0.</summary>
    public void PreviousCamera()
    {
        if (_camNumber <= 0) return;
        _camNumber--;
        SwitchGameplayRig();
    }

    public void EnableDeathCam()
    {
        SetGameplayRigs(false);
        SetRig(_finishCam, false);
        SetRig(_deathCam, true);
    }

    public void EnableFinishCam()
    {
        SetGameplayRigs(false);
        SetRig(_deathCam, false);
        SetRig(_finishCam, true);
    }

    public void SetupDeathCam(Transform target)
    {
        _deathCam!.Follow = target;
        _deathCam.LookAt = target;
    }

    public void SetupFinishCam(Transform target)
    {
        _finishCam!.Follow = target;
        _finishCam.LookAt = target;
    }

    void SwitchGameplayRig()
    {
        SetGameplayRigs(false);
        SetRig(_cams[_camNumber], true);
    }

    void SetGameplayRigs(bool active)
    {
        for (int i = 0; i < _cams.Count; i++) SetRig(_cams[i], active);
    }

    static void SetRig(VirtualCamera? rig, bool active)
    {
        if (rig is null || rig.IsDestroyed) return;
        rig.SceneObject.SetActive(active);
    }
}
