namespace Reliability;

/// <summary>The long reliability runs, too slow for every test run:
/// <c>dotnet run -c Release --project tools/Reliability -- NAME [options]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "";
        int Option(string name, int fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
        }
        int parallel = Option("--parallel", Math.Max(1, Environment.ProcessorCount / 4));
        switch (which)
        {
            case "replays":
                return ReplayCheck.Run(Option("--scripts", 20), Option("--processes", 10), parallel, Console.Out);
            case "fuzz":
            {
                var report = ContentFuzz.Run(Option("--mutations", 10_000), Option("--seed", 1), Option("--frames", 1200), Console.WriteLine, args.Contains("--verbose"));
                foreach (var f in report.Failures) Console.WriteLine(f);
                Console.WriteLine("fuzz: " + report);
                return report.Failures.Count == 0 ? 0 : 1;
            }
            default:
                Console.Error.WriteLine("usage: Reliability replays [--scripts N] [--processes N] [--parallel N]\n" +
                    "       Reliability fuzz [--mutations N] [--seed N] [--frames N]");
                return 2;
        }
    }
}
