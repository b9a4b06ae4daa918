using System.Runtime.CompilerServices;
using Platform.Input;

namespace Reliability;

/// <summary>Random play of the shipped levels: seeded swipes and presses on whatever buttons are up, so a session
/// goes on through wins and losses. Counts the errors logged and samples the managed heap while still playing.</summary>
public static class RandomSoak
{
    static readonly SwipeDirection[] Directions = { SwipeDirection.Up, SwipeDirection.Down, SwipeDirection.Left, SwipeDirection.Right };

    public sealed record Play(int Seed, int Level, int Frames, int Errors, string? FirstError, int Levels, long HeapAt3000, long HeapAtEnd,
        bool PlayingAtEnd, long RetainedAfter);

    /// <summary>One play of <paramref name="frames"/> frames from the level at <paramref name="level"/> of the list.
    /// <paramref name="measure"/> samples the heap (after a full collection) at frame 3,000, at the end, and once the
    /// engine is shut down: what the play left behind in the process.</summary>
    public static Play Run(int seed, int level, int frames, bool measure = false)
    {
        var play = Played(seed, level, frames, measure);
        return measure ? play with { RetainedAfter = GC.GetTotalMemory(true) } : play;
    }

    // Its own frame, so nothing of the game is left on the stack when the retained heap is measured.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static Play Played(int seed, int level, int frames, bool measure)
    {
        var rnd = new Random(seed);
        var script = new SwipeScript();
        for (int f = 1 + rnd.Next(30); f < frames; f += 2 + rnd.Next(rnd.Next(4) == 0 ? 15 : 120))
            script.Add(f, Directions[rnd.Next(Directions.Length)]);
        using var game = new HeadlessGame(ShippedLevels.Content, level, seed, script);
        long at3000 = 0, atEnd = 0;
        int loaded = 1;
        var last = game.Screen;
        for (int f = 0; f < frames; f++)
        {
            game.Tick();
            var screen = game.Screen;
            if (screen != last && screen == UIManager.State.Start) loaded++;
            last = screen;
            // A press now and then on any button, and soon after a win or a loss so that play goes on.
            bool closing = screen is UIManager.State.Win or UIManager.State.Lose;
            if (rnd.Next(closing ? 40 : 400) == 0) game.PressAny(rnd);
            if (measure && f + 1 == 3000) at3000 = GC.GetTotalMemory(true);
        }
        if (measure) atEnd = GC.GetTotalMemory(true);
        return new Play(seed, level, frames, game.ErrorCount, game.FirstErrors.FirstOrDefault(), loaded, at3000, atEnd,
            game.Screen == UIManager.State.Play, 0);
    }
}
