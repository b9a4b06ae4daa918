/*
 * Runs the program headless against one data folder and follows the start-up profile it keeps
 * there. The runs build on each other, so their order matters: the first yields the digest and the
 * profile bytes that the later ones are compared with. A digest that stays equal shows that the
 * profile has no effect on the run's outcome.
 */
namespace Desktop.Tests;

public class StartupProfileTests
{
    [Fact]
    public void The_start_up_profile_never_changes_a_run_is_kept_while_good_and_a_damaged_one_is_written_anew()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("script.txt"), "10 up\n40 right\n");
        var data = dir.File("data");
        var profile = Path.Combine(data, StartupProfile.FileName);
        // A profile another build left: of no use to this one.
        var old = Path.Combine(data, "startup-0123456789abcdef.jitprofile");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(old, new byte[100]);
        string[] args = { "--headless", "--frames", "90", "--input", dir.File("script.txt"), "--data-dir", data };

        var fresh = ProgramRun.RunWithSummary(args);
        Assert.True(fresh.ExitCode == 0, fresh.ToString());
        Assert.True(File.Exists(profile), "the first run leaves no profile");
        Assert.False(File.Exists(old), "another build's profile is left behind");
        // Reference bytes for the replayed and the refused run, both of which must leave the file
        // exactly as it is.
        var recorded = File.ReadAllBytes(profile);

        var replayed = ProgramRun.RunWithSummary(args);
        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        Assert.Equal(fresh.Digest, replayed.Digest);
        Assert.Equal(recorded, File.ReadAllBytes(profile));

        // A start that stops before its first frame records no start worth keeping.
        var refused = ProgramRun.Run(["--headless", "--level", "999", "--data-dir", data]);
        Assert.True(refused.ExitCode == Program.ExitUsage, refused.ToString());
        Assert.Equal(recorded, File.ReadAllBytes(profile));

        var garbage = new byte[3000];
        // The fixed seed gives the same garbage on each test run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(profile, garbage);
        var damaged = ProgramRun.RunWithSummary(args);
        Assert.True(damaged.ExitCode == 0, damaged.ToString());
        Assert.Equal(fresh.Digest, damaged.Digest);
        Assert.Equal("", damaged.Stderr);
        // Checks that the garbage was replaced, not that the new bytes equal the first recording.
        Assert.NotEqual(garbage, File.ReadAllBytes(profile));
    }
}
