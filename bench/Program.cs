/*
 * Looks up the first argument in a table of benchmarks, runs the match and returns its result as
 * the exit code. The benchmark receives the whole argument array, its own name still at index 0,
 * so options start at index 1.
 */
namespace Bench;

/// <summary>Runs one benchmark by name: <c>dotnet run -c Release --project bench -- NAME</c>.
/// To add one, add a line to <see cref="Benchmarks"/>.</summary>
public static class Program
{
    /// <summary>
    /// Names are matched exactly, including case, and "all" is handled before the table is
    /// searched. The order here is also the order in which "all" runs and the error text lists
    /// them. Entries whose Run takes no arguments are wrapped in a lambda that returns 0.
    /// </summary>
    static readonly (string Name, string About, Func<string[], int> Run)[] Benchmarks =
    {
        ("core", "10,000 components ticked for 1,000 frames", _ => { CoreTickBench.Run(); return 0; }),
        ("content", "content reads and template clones", _ => { ContentBench.Run(); return 0; }),
        ("physics", "500 boxes + 50 ragdolls on a ground, every body awake, runtime vs bare Jitter2 in alternating blocks", PhysicsBench.Run),
        ("render", "300 characters in view, in a window (run under xvfb-run)", RenderBench.Run),
        ("ui", "one frame of UI layout, input and audio", _ => { UiInputAudioBench.Run(); return 0; }),
        ("animation", "200 characters playing and cross-fading clips", _ => { AnimationBench.Run(); return 0; }),
        ("lookat", "200 running characters turning chest and head toward a point in the IK pass", _ => { LookAtBench.Run(); return 0; }),
        ("squad", "a 200-bot column walking a long road, headless ('squad scale': 50 to 800 bots)", SquadBench.Run),
        ("clone", "the shipped bot cloned 800 times into a world with physics, first clones against last", CloneBench.Run),
        ("startup", "--headless --frames 1 beside an empty console program, in fresh processes, published and as built ('startup built': the built pair only)", StartupBench.Run),
        ("stress", "the 200-bot column beside 60 enemies, 20 of them ragdolls, and the bullets it fires, headless ('stress heavy': the guns four times as fast)", StressBench.Run),
        ("explosions", "the stress scene with twenty of the column's bots blown up by five mines at once", ExplosionBench.Run),
        ("slice", "one cut of the shipped soldier by a slanted plane", SliceBench.Run),
    };

    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "core";
        if (which == "all")
        {
            // The window benchmark needs a display, so "all" runs the headless ones.
            foreach (var b in Benchmarks)
                if (b.Name != "render") b.Run(args);
            // The benchmarks' own return codes are dropped here, but an exception from one ends
            // the run before the later ones start.
            return 0;
        }
        foreach (var b in Benchmarks)
            if (b.Name == which) return b.Run(args);
        Console.Error.WriteLine($"unknown benchmark '{which}'; known: all, {string.Join(", ", Benchmarks.Select(b => $"{b.Name} ({b.About})"))}");
        // Reached only when no name matched; the known names go to the error stream, which keeps
        // standard output for results.
        return 2;
    }
}
