/*
 * Checks how UiStateAnimator drives a CanvasGroup's alpha through two opposite fades. Each test
 * gets its own engine and panel from Make, starts a fade with Play, and moves time on only by
 * ticking the engine in 1/60 s frames. Assertions placed right after Play, before any tick, check
 * what Play applies at once; those after a loop check what the ticks did.
 */
using Platform.Animation;
using Platform.Scenes;
using Platform.Services;
using Platform.Tweens;
using Platform.UI;

namespace Platform.Tests.UI;

public class UiStateAnimatorTests
{
    const float Dt = 1f / 60f;
    const string In = "In", Out = "Out";

    static (Engine, UiStateAnimator, CanvasGroup) Make(Log? log = null)
    {
        var e = new Engine(new EngineOptions { Log = log });
        var o = new SceneObject("Panel");
        var g = o.AddComponent<CanvasGroup>();
        var a = o.AddComponent<UiStateAnimator>();
        a.States.Add(new FadeState { Name = In, From = 0f, To = 1f, Duration = 0.3f, Ease = Ease.OutQuad });
        a.States.Add(new FadeState { Name = Out, From = 1f, To = 0f, Duration = 0.3f, Ease = Ease.OutQuad });
        return (e, a, g);
    }

    [Theory]
    [InlineData(In, 0f, 1f)]
    [InlineData(Out, 1f, 0f)]
    public void Panel_states_fade_the_group_from_their_start_to_their_end(string state, float from, float to)
    {
        var (e, a, g) = Make();
        g.Alpha = 0.5f;
        a.Play(state);
        Assert.Equal(from, g.Alpha);        // at once, no frame at the old alpha
        Assert.Equal(state, a.CurrentState);
        Assert.True(a.IsPlaying);
        // Nine frames are 0.15 s, half of the 0.3 s clip. OutQuad is at 0.75 there, so alpha is
        // near 0.75 for In and 0.25 for Out; the range only asks that the fade is under way.
        for (int i = 0; i < 9; i++) e.Tick(Dt);
        Assert.InRange(g.Alpha, MathF.Min(from, to) + 0.05f, MathF.Max(from, to) - 0.05f);
        // 21 frames in all, 0.35 s, which passes the 18 frames the clip lasts.
        for (int i = 0; i < 12; i++) e.Tick(Dt);
        Assert.Equal(to, g.Alpha);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Switching_mid_clip_starts_the_new_clip_from_its_beginning()
    {
        var (e, a, g) = Make();
        a.Play(In);
        // After 0.1 s the In fade stands near 0.56, so the 1 expected below can only come from
        // Out's own start.
        for (int i = 0; i < 6; i++) e.Tick(Dt);
        a.Play(Out);
        Assert.Equal(1f, g.Alpha);
        Assert.Equal(0f, a.NormalizedTime);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_changes_nothing()
    {
        var sink = new MemorySink();
        var (_, a, g) = Make(new Log(sink));
        a.Play(In);
        a.Play("Panel Sideways");
        Assert.Equal(In, a.CurrentState);
        Assert.Equal(0f, g.Alpha);
        Assert.True(sink.Contains("Panel Sideways"));
    }

    [Fact]
    public void Game_time_pauses_the_fade_unless_it_runs_in_real_time()
    {
        var (e, a, g) = Make();
        e.Time.TimeScale = 0f;
        a.Play(In);
        for (int i = 0; i < 30; i++) e.Tick(Dt);
        Assert.Equal(0f, g.Alpha);
        // Set on the state already playing, without a second Play.
        a.UnscaledTime = true;
        for (int i = 0; i < 30; i++) e.Tick(Dt);
        Assert.Equal(1f, g.Alpha);
    }

    [Fact]
    public void A_state_played_while_inactive_applies_its_start_and_runs_once_active()
    {
        var (e, a, g) = Make();
        a.SceneObject.SetActive(false);
        a.Play(In);
        Assert.Equal(0f, g.Alpha);
        // Half a second, longer than the clip, must not use up any of it while the panel is
        // inactive.
        for (int i = 0; i < 30; i++) e.Tick(Dt);
        Assert.Equal(0f, g.Alpha);
        a.SceneObject.SetActive(true);
        for (int i = 0; i < 30; i++) e.Tick(Dt);
        Assert.Equal(1f, g.Alpha);
    }
}
