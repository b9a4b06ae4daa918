using Reliability;

namespace Desktop.Tests.Reliability;

/// <summary>The same level and input played by separate processes end in the same scene, frame for frame: hashes
/// seeded per process must not reach the simulation's order.</summary>
public class CrossProcessDeterminismTests
{
    const int Processes = 4;

    public static TheoryData<string, int, string, int> Runs()
    {
        var data = new TheoryData<string, int, string, int>
        {
            // A column's first corner, where new contacts used to be solved in a per-process order.
            { "turning-road start", SquadRunTests.LevelNumber("turning-road") - 1, "45 up\n", 500 },
        };
        // Every level of the shipped list: its route when it has one, and a random script.
        foreach (var script in ReplayCheck.Scripts(randomPerLevel: 1))
            data.Add($"{script.Level} {script.Name}", script.Index, script.Text, script.Frames);
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_same_input_gives_one_run_in_separate_processes(string what, int completed, string script, int frames)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("input.txt"), script);
        var runs = new RunResult[Processes];
        System.Threading.Tasks.Parallel.For(0, Processes, i =>
        {
            using var data = new TempDir();
            runs[i] = ProgramRun.RunWithSummary(new[] { "--headless", "--frames", frames.ToString(), "--input", dir.File("input.txt"),
                "--data-dir", SquadRunTests.DataAt(data, completed) });
        });
        foreach (var r in runs) Assert.True(r.ExitCode == 0, r.ToString());
        var digests = runs.Select(r => r.Digest).Distinct().ToList();
        Assert.True(digests.Count == 1, $"{what}: {digests.Count} different runs in {Processes} processes: {string.Join(", ", digests)}");
    }
}
