using Platform.Scenes;
using Platform.Services;

/// <summary>Starts the social-network SDK, signals each app activation to it, and pauses the game while the SDK
/// covers it.</summary>
public class SocialSDKManager : Component
{
    protected override void Awake()
    {
        var sdk = Engine!.GetService<ISocialService>();
        if (sdk is null) return;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        sdk.Init(InitCallback, OnHideGame);
    }

    void InitCallback()
    {
        var engine = Engine ?? Engine.Current;
        var sdk = engine.GetService<ISocialService>();
        if (sdk is not null && sdk.IsInitialized) sdk.ActivateApp();
        else engine.Log.Info("Failed to initialize the social SDK");
    }

    void OnHideGame(bool isGameShown) => (Engine ?? Engine.Current).Time.TimeScale = isGameShown ? 1f : 0f;
}
