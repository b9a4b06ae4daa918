namespace Platform.Services;

/// <summary>The social-network SDK as the game sees it.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK. <paramref name="onInitComplete"/> runs when initialisation ends (successful or not);
    /// <paramref name="onHideGame"/> is called with false when the SDK covers the game and true when it is shown again.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame, string? authResponse = null);
    /// <summary>Tells the SDK that the app was activated.</summary>
    void ActivateApp();
}

/// <summary>A social-network SDK that lives in the program: it initialises at once, counts activations, and raises
/// the hide-game callback when told to (the window losing focus, a test).</summary>
public sealed class LocalSocialService : ISocialService
{
    readonly Log _log;
    readonly bool _failInit;
    Action<bool>? _onHideGame;

    /// <param name="failInit">Initialisation ends unsuccessfully (for trying the game without the SDK).</param>
    public LocalSocialService(Log log, bool failInit = false)
    {
        _log = log;
        _failInit = failInit;
    }

    public bool IsInitialized { get; private set; }
    public int InitCalls { get; private set; }
    public int ActivationCount { get; private set; }
    public bool HasHideGameHandler => _onHideGame is not null;

    public void Init(Action onInitComplete, Action<bool> onHideGame, string? authResponse = null)
    {
        InitCalls++;
        _onHideGame = onHideGame;
        IsInitialized = !_failInit;
        _log.Info(IsInitialized ? "social SDK initialised" : "social SDK initialisation refused");
        onInitComplete();
    }

    public void ActivateApp()
    {
        ActivationCount++;
        _log.Info("social SDK: app activated");
    }

    /// <summary>Covers (false) or shows again (true) the game, as the SDK's own screens would.</summary>
    public void RaiseHideGame(bool isGameShown) => _onHideGame?.Invoke(isGameShown);
}
