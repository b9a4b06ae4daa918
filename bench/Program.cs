namespace Bench;

/// <summary>Runs one benchmark by name: <c>dotnet run -c Release --project bench -- NAME</c>.
/// To add one, add a line to <see cref="Benchmarks"/>.</summary>
public static class Program
{
    static readonly (string Name, string About, Action Run)[] Benchmarks =
    {
        ("core", "10,000 components ticked for 1,000 frames", () => CoreTickBench.Run()),
        ("content", "content reads and template clones", () => ContentBench.Run()),
        ("physics", "500 boxes + 50 ragdolls on a ground, runtime vs bare Jitter2", PhysicsBench.Run),
    };

    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "core";
        if (which == "all")
        {
            foreach (var b in Benchmarks) b.Run();
            return 0;
        }
        foreach (var b in Benchmarks)
        {
            if (b.Name != which) continue;
            b.Run();
            return 0;
        }
        Console.Error.WriteLine($"unknown benchmark '{which}'; known: all, {string.Join(", ", Benchmarks.Select(b => $"{b.Name} ({b.About})"))}");
        return 2;
    }
}
