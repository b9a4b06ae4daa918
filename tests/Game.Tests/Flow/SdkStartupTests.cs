using Platform.Scenes;
using Platform.Services;

namespace Game.Tests.Flow;

public sealed class SdkStartupTests
{
    /// <summary>
    /// The service and the engine write to the same log, so a start-up failure can be found in the
    /// returned sink whichever of them reports it.
    /// </summary>
    static (Engine Engine, MemorySink Sink, LocalSocialService Social) Rig(bool failInit = false)
    {
        var sink = new MemorySink();
        var log = new Log(sink);
        var engine = new Engine(new EngineOptions { Log = log });
        var social = new LocalSocialService(log, failInit);
        engine.SetService<ISocialService>(social);
        return (engine, sink, social);
    }

    [Fact]
    public void The_first_start_initialises_and_activates_and_a_second_only_activates()
    {
        var (_, _, social) = Rig();
        new SceneObject("SDK").AddComponent<SocialSDKManager>();
        Assert.Equal((1, 1), (social.InitCalls, social.ActivationCount));
        Assert.True(social.HasHideGameHandler);

        // The totals go from (1, 1) to (1, 2): a second starter finds the service initialised and
        // adds just an activation.
        new SceneObject("SDK again").AddComponent<SocialSDKManager>();
        Assert.Equal((1, 2), (social.InitCalls, social.ActivationCount));
    }

    [Fact]
    public void A_failed_initialisation_is_logged_and_the_game_goes_on_without_activation()
    {
        var (engine, sink, social) = Rig(failInit: true);
        new SceneObject("SDK").AddComponent<SocialSDKManager>();
        Assert.Equal(0, social.ActivationCount);
        Assert.True(sink.Contains("Failed to initialize the social SDK"));
        // Nothing is asserted after this tick; it passes if the frame runs without an exception.
        engine.Tick(0.1f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Hiding_the_game_stops_game_time_and_showing_it_again_restores_scale_1(float before)
    {
        var (engine, _, social) = Rig();
        new SceneObject("SDK").AddComponent<SocialSDKManager>();
        var deferred = new SceneObject("Deferred").AddComponent<ProcessorDeferredOperation>();
        int runs = 0;
        deferred.Add(() => runs++, true, false, 0.5f);
        engine.Time.TimeScale = before;

        // The argument tells whether the game is showing: false covers it and true brings it back.
        // The twenty ticks amount to 5 seconds of real time, ten times the timer's period, yet
        // count as none.
        social.RaiseHideGame(false);
        Assert.Equal(0f, engine.Time.TimeScale);
        for (int i = 0; i < 20; i++) engine.Tick(0.25f);
        Assert.Equal(0, runs); // game-time timers stand still while the game is covered

        social.RaiseHideGame(true);
        // The scale becomes 1 even when it was 0.5 or 0 before hiding, so the earlier value is not
        // put back. Four ticks of 0.25 then suffice for the 0.5 second timer.
        Assert.Equal(1f, engine.Time.TimeScale);
        for (int i = 0; i < 4; i++) engine.Tick(0.25f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_analytics_starter_initialises_the_service()
    {
        var engine = new Engine();
        var analytics = new RecordingAnalyticsService();
        engine.SetService<IAnalyticsService>(analytics);
        new SceneObject("SDK").AddComponent<AnalyticsSDKManager>();
        Assert.Equal(1, analytics.InitializeCalls);
    }
}
