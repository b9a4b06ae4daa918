/*
 * Checks that a seed fixes the outcome of a run: ten Wanderers draw their steps and tweens from
 * Rand for 300 ticks, and Run returns the final positions as text to compare.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Platform.Tweens;

namespace Platform.Tests.Core;

public class DeterminismTests
{
    sealed class Wanderer : Component
    {
        protected override void Update()
        {
            var step = new Vector3(Rand.Range(-1f, 1f), 0, Rand.Range(-1f, 1f)) * Engine!.Time.DeltaTime;
            Transform.Position += step;
            if (Rand.Range(0, 50) == 0)
                Transform.TweenLocalMoveY(Rand.Range(0f, 2f), 0.3f);
        }
    }

    static string Run(int seed)
    {
        var e = new Engine(new EngineOptions { Seed = seed });
        for (int i = 0; i < 10; i++) new SceneObject($"w{i}").AddComponent<Wanderer>();
        for (int f = 0; f < 300; f++) e.Tick(1f / 60f);
        // Positions are joined in root order with six decimals, so a changed order of the roots
        // also counts as a difference.
        return string.Join(";", e.Roots.Select(r => r.Transform.Position.ToString("F6", null)));
    }

    [Fact]
    public void A_seeded_run_repeats_exactly_and_another_seed_differs()
    {
        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }
}
