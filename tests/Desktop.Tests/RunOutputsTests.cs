/*
 * Starts the real program in a process of its own and judges it from outside, by exit code, stderr
 * and what it left on disk. The refusal cases come from a table of arguments with placeholders,
 * which the test fills in with paths of a fresh temporary folder. The remaining cases cover a
 * missing display and outputs that are not plain files: symbolic links have to survive the run,
 * and a FIFO has to receive the summary while another process reads it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>The files and folders a run writes are checked before it plays: a run that could not save its result does not
/// start, and says why.</summary>
public class RunOutputsTests
{
    // Long enough that a run that started playing would time the test out: each refusal comes first.
    const string Endless = "2000000000";

    /// <summary>
    /// Each row holds a label, the arguments, the exit code and a part of stderr. Two options that
    /// clash over one file expect 2; a path that cannot be used expects 1.
    /// </summary>
    public static TheoryData<string, string[], int, string> Refused() => new()
    {
        { "record onto the script", new[] { "--input", "{in}", "--record", "{in}" }, 2, "--record {in} is the --input script; writing it would destroy the script" },
        { "summary onto the script by another name", new[] { "--input", "{in}", "--summary", "{dir}/sub/../in.txt" }, 2, "is the --input script" },
        { "record and summary one file", new[] { "--record", "{dir}/out.txt", "--summary", "{dir}/out.txt" }, 2, "--record and --summary name the same file" },
        { "record below a file", new[] { "--record", "{in}/rec.txt" }, 1, "cannot write --record {in}/rec.txt: {in} is a file, not a folder" },
        { "summary onto a folder", new[] { "--summary", "{dir}/sub" }, 1, "cannot write --summary {dir}/sub: {dir}/sub is a folder" },
        { "data folder below a file", new[] { "--data-dir", "{in}/data" }, 1, "cannot use the data folder: {in} is a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_output_that_cannot_be_written_is_refused_before_the_run(string what, string[] args, int exit, string message)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("sub"));
        const string script = "10 up\n";
        File.WriteAllText(dir.File("in.txt"), script);
        // Fills arguments and expected message alike, so "{in}/rec.txt" becomes a path below the
        // file in.txt, and the message must name that same path.
        string Fill(string a) => a.Replace("{in}", dir.File("in.txt")).Replace("{dir}", dir.Path);

        // The data folder row brings its own --data-dir; the others get a usable one, so that only
        // the output under test can be refused.
        string[] data = args.Contains("--data-dir") ? [] : ["--data-dir", dir.File("data")];
        var r = ProgramRun.Run([.. args.Select(Fill), "--headless", "--frames", Endless, .. data], timeoutSeconds: 60);
        Assert.True(r.ExitCode == exit, $"{what}: {r}");
        Assert.Contains(Fill(message), r.Stderr);
        // Stack trace lines of .NET start this way: the refusal has to be a message, not an
        // unhandled exception.
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.Equal(script, File.ReadAllText(dir.File("in.txt")));
    }

    /// <summary>
    /// A null display removes DISPLAY from the child's environment, so a desktop session running
    /// the tests cannot lend it one.
    /// </summary>
    [Theory]
    [InlineData(null, "no display to open the window on")]
    [InlineData(":1234", "cannot open the X display ':1234'")]
    public void Without_a_display_the_window_run_says_so_and_points_at_headless(string? display, string message)
    {
        using var dir = new TempDir();
        var r = ProgramRun.Run(new[] { "--frames", "5", "--data-dir", dir.File("data") }, display, timeoutSeconds: 60);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains(message, r.Stderr);
        Assert.Contains("--headless runs without a window", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Fact]
    public void Outputs_through_a_symbolic_link_replace_the_file_it_names_and_keep_the_link()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("real"));
        File.CreateSymbolicLink(dir.File("summary.json"), dir.File("real/summary.json"));
        File.CreateSymbolicLink(dir.File("rec.txt"), dir.File("real/rec.txt"));
        // Only rec.txt gets an existing target; the link for the summary dangles, so both
        // replacing and creating through a link are covered.
        File.WriteAllText(dir.File("real/rec.txt"), "old\n");

        var r = ProgramRun.Run(new[] { "--headless", "--frames", "3", "--summary", dir.File("summary.json"), "--record", dir.File("rec.txt"),
            "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 0, r.ToString());
        // LinkTarget would be null if the run had put a plain file in place of the link.
        foreach (var link in new[] { "summary.json", "rec.txt" })
            Assert.Equal(dir.File("real/" + link), new FileInfo(dir.File(link)).LinkTarget);
        Assert.Equal(3, RunSummary.Load(dir.File("real/summary.json")).Frames);
        Assert.Equal("level 1\nframes 3\n", File.ReadAllText(dir.File("real/rec.txt")));
    }

    [Fact]
    public async Task A_summary_into_a_pipe_is_written_into_it_not_over_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var fifo = dir.File("pipe");
        // C# has no octal literals, hence the conversion: 600 octal is read and write for the
        // owner only.
        Assert.Equal(0, mkfifo(fifo, Convert.ToUInt32("600", 8)));
        // A reader of its own, killed if nothing ever comes, so the test cannot hang on the pipe.
        using var reader = Process.Start(new ProcessStartInfo("cat") { ArgumentList = { fifo }, RedirectStandardOutput = true, UseShellExecute = false })!;
        // Reading starts before the run because opening a FIFO for writing normally waits for a
        // reader.
        var read = reader.StandardOutput.ReadToEndAsync();

        var r = ProgramRun.Run(new[] { "--headless", "--frames", "3", "--summary", fifo, "--data-dir", dir.File("data") }, timeoutSeconds: 60);
        // If the run replaced the pipe with a file, cat would wait forever; killing it closes its
        // output, so the read below ends and the assertion fails.
        if (!reader.WaitForExit(10_000)) reader.Kill();
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("\"frames\": 3", await read);
    }
}
