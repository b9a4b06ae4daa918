using Platform.Scenes;
using Platform.Services;

/// <summary>Starts the analytics SDK, to which the screens send their progression events.</summary>
public class AnalyticsSDKManager : Component
{
    protected override void Awake() => Engine!.GetService<IAnalyticsService>()?.Initialize();
}
