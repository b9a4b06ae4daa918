using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Squad;

public class RecruitCounterTests
{
    [Fact]
    public void The_first_soldier_shows_no_counter_later_recruits_share_one_live_clone_and_a_new_one_follows_its_end()
    {
        var w = new SquadWorld(speed: 5f);
        w.AddFreeBot(new Vector3(0, 0, 5), "A");
        w.AddFreeBot(new Vector3(0, 0, 8), "B");   // 0.6 s after A: the same clone counts it
        w.AddFreeBot(new Vector3(0, 0, 30), "C");  // seconds later: that clone is gone
        w.Load();
        w.Tick(5);
        Assert.Single(w.Bots);
        Assert.Null(w.Engine.FindFirstObjectByType<CollectText>()); // the first soldier counts for nothing

        w.Play();
        var tracked = w.Engine.FindFirstObjectByType<CameraTrackedObject>()!;
        // A counter's life runs from the frame it appears to the frame it is gone; the next one may be the same
        // object back from the clone pool, so lives are told apart by the gap between them.
        int lives = 0;
        CollectText? first = null;
        bool firstEnded = false;
        CollectText? previous = null;
        var shown = new List<string>();
        for (int f = 0; f < 60 * 8 && w.Bots.Count < 4; f++)
        {
            w.Tick();
            var live = w.Engine.FindFirstObjectByType<CollectText>();
            if (live is null)
            {
                if (previous is not null && lives == 1) firstEnded = !first!.IsAlive();
                previous = null;
                continue;
            }
            if (previous is null)
            {
                lives++;
                first ??= live;
                Assert.Same(tracked.Transform, live.Transform.Parent);
                Assert.Equal(new Vector3(0.5f, 2f, 0f), live.Transform.LocalPosition);
            }
            previous = live;
            var label = (lives - 1) + ":" + live.GetComponent<TextMesh>()!.Text;
            if (shown.Count == 0 || shown[^1] != label) shown.Add(label);
        }

        Assert.Equal(4, w.Bots.Count);
        Assert.Equal(new[] { "0:+1", "0:+2", "1:+1" }, shown);
        Assert.True(firstEnded);
        Assert.Equal("", w.Problems);
    }
}
