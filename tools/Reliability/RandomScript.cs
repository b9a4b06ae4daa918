using Platform.Input;

namespace Reliability;

/// <summary>Seeded random swipe scripts: the same seed gives the same script in any process.</summary>
public static class RandomScript
{
    static readonly SwipeDirection[] Directions = { SwipeDirection.Up, SwipeDirection.Down, SwipeDirection.Left, SwipeDirection.Right };

    /// <summary>A script of swipes over <paramref name="frames"/> frames, a swipe every few frames to every
    /// couple of seconds; the first one starts play early so that most of the run is spent playing.</summary>
    public static SwipeScript Make(int seed, int frames)
    {
        var rnd = new Random(seed);
        var script = new SwipeScript();
        int frame = 5 + rnd.Next(40);
        script.Add(frame, SwipeDirection.Up);
        while (true)
        {
            frame += 3 + rnd.Next(rnd.Next(4) == 0 ? 20 : 150);
            if (frame >= frames) break;
            script.Add(frame, Directions[rnd.Next(Directions.Length)]);
        }
        return script;
    }
}
