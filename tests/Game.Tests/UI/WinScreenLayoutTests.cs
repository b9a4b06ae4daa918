using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.UI;

/// <summary>The win screen over the dancing squad, as the finish camera shows it: the level text above the
/// dancers, the NEXT button below them, neither covering a soldier.</summary>
public class WinScreenLayoutTests
{
    [Theory]
    [InlineData("first-steps.txt", 1800)]
    [InlineData("long-road.txt", 2300)] // the biggest squad of the early levels
    public void The_win_screen_leaves_the_dancing_squad_in_view(string route, int frames)
    {
        var run = Squad.PlayedLevel.OnItsLevel(route);
        run.Tick(frames);
        Assert.Equal(UIManager.State.Win, UIManager.Default!.CurState);

        var ui = UiModule.For(run.Engine);
        ui.Layout();
        var next = Rect(run.Game, "UI/Win/Next");
        var title = Rect(run.Game, "UI/Win/Level Text");
        var camera = RenderWorld.Of(run.Engine).MainCamera!;
        var finish = run.Engine.FindFirstObjectByType<Finish>()!;
        Assert.NotEmpty(finish.Arrived);

        var wrong = new List<string>();
        for (int i = 0; i < finish.Arrived.Count; i++)
        {
            var bot = finish.Arrived[i];
            // The head's top and the feet, in the UI's pixels (from the top-left corner).
            foreach (var (part, at) in new[] { ("head", bot.Head.Position + new Vector3(0, 0.3f, 0)), ("feet", bot.Transform.Position) })
            {
                var s = camera.WorldToScreenPoint(at);
                var p = new Vector2(s.X, ui.ScreenHeight - s.Y);
                if (s.Z <= 0 || p.X < 0 || p.X > ui.ScreenWidth || p.Y < 0 || p.Y > ui.ScreenHeight) wrong.Add($"bot {i + 1}'s {part} is out of the picture at {p}");
                else if (next.Contains(p)) wrong.Add($"bot {i + 1}'s {part} is under the NEXT button at {p}");
                else if (title.Contains(p)) wrong.Add($"bot {i + 1}'s {part} is under the level text at {p}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    static UiRect Rect(SceneObject game, string path) =>
        (game.Transform.Find(path) ?? throw new InvalidOperationException($"no {path} in the game scene")).SceneObject.GetComponent<RectTransform>()!.Rect;
}
