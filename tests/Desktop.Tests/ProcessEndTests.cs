using System.Text;

namespace Desktop.Tests;

public class ProcessEndTests
{
    [Fact]
    public void A_run_leaves_nothing_in_the_temporary_folder_whether_it_shuts_down_in_order_or_ends_at_once()
    {
        using var dir = new TempDir();
        var tmp = dir.File("tmp");
        Directory.CreateDirectory(tmp);
        string[] args = { "--headless", "--frames", "1", "--data-dir", dir.File("data") };
        // The first run records the start-up profile and shuts down in order; the second has a good one and ends at once.
        for (int run = 1; run <= 2; run++)
        {
            var (p, stdout, stderr) = ProgramRun.Start(args, environment: new Dictionary<string, string> { ["TMPDIR"] = tmp });
            using (p)
            {
                Assert.True(p.WaitForExit(120_000), $"run {run} did not end");
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, $"run {run}: exit {p.ExitCode}\n{stdout}\n{stderr}");
            }
            // The runtime's diagnostics socket and debugger pipes included.
            Assert.Empty(Directory.GetFileSystemEntries(tmp));
        }
    }

    [Theory]
    [InlineData("4242 (Desktop) S 1 4242 4242 0 -1 4194560 1460 0 0 0 3 1 0 0 20 0 9 0 5953306 2797674496 14306 18446744073709551615\n", 5953306UL)]
    // The program's name may hold spaces and parentheses of its own.
    [InlineData("7 (a) b) (c) R 1 7 7 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0 123 0 0 0", 123UL)]
    [InlineData("7 (x)  S  1 7 7 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0 99", 99UL)]
    [InlineData("7 (x) S 1 7 7 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0", null)]
    [InlineData("7 (x) S 1 7 7 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0 -5 0", null)]
    [InlineData("no name at all", null)]
    [InlineData("", null)]
    public void The_start_time_is_the_22nd_field_of_the_process_stat_line(string line, ulong? expected) =>
        Assert.Equal(expected, RuntimeTempFiles.StartTime(Encoding.ASCII.GetBytes(line)));
}
