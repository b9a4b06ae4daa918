using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The result of one run of the real program, with its --summary when it was asked for one.</summary>
public sealed record RunResult(int ExitCode, string Stdout, string Stderr, RunSummary? Summary = null)
{
    /// <summary>The run's summary; fails the test when the run wrote none.</summary>
    public RunSummary End => Summary ?? throw new Xunit.Sdk.XunitException($"the run wrote no summary\n{this}");

    /// <summary>The UI state and the texts of the open screens, as "Win: LEVEL 1 PASSED! | NEXT".</summary>
    public string Screen => End.Texts.Count == 0 ? End.UiState : $"{End.UiState}: {string.Join(" | ", End.Texts)}";

    /// <summary>Frames, final scene and chained run digest from the summary: equal digests mean the same run.</summary>
    public (int Frames, string Scene, string? Run) Digest => (End.Frames, End.Scene, End.Run);

    public override string ToString() => $"exit {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
}

/// <summary>Runs `dotnet run --project src/Desktop` from the repository, on the build the tests were made with.</summary>
public static class ProgramRun
{
    public static string RepoRoot { get; } = FindRoot();

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Game.sln) is not above the test output");
    }

    // bin/<Configuration>/<framework>/ of this test project.
    static string Configuration => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    /// <summary>Runs the program with --summary into a file of its own and reads the summary back.</summary>
    public static RunResult RunWithSummary(string[] args, string? display = null, int timeoutSeconds = 180)
    {
        var path = Path.Combine(Path.GetTempPath(), "cc-summary-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var r = Run([.. args, "--summary", path], display, timeoutSeconds);
            return File.Exists(path) ? r with { Summary = RunSummary.Load(path) } : r;
        }
        finally { File.Delete(path); }
    }

    // The test project and the program are built for the same framework: bin/<Configuration>/<framework>/.
    static string Framework => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Name;

    /// <summary>Starts the built program itself, not through `dotnet run`, so that a signal sent to the process
    /// reaches the game; output is read into the returned buffers.</summary>
    public static (Process Process, System.Text.StringBuilder Stdout, System.Text.StringBuilder Stderr) Start(string[] args, string? display = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = StartInfo(new[] { Path.Combine(RepoRoot, "src", "Desktop", "bin", Configuration, Framework, "Desktop.dll") }, args, display);
        if (environment is not null)
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        var p = Process.Start(psi)!;
        var stdout = new System.Text.StringBuilder();
        var stderr = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, stdout, stderr);
    }

    static ProcessStartInfo StartInfo(string[] launch, string[] args, string? display)
    {
        // The SDK that runs the tests names its host; else the one on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepoRoot,
        };
        foreach (var a in launch) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        psi.Environment["NO_COLOR"] = "1";
        return psi;
    }

    public static RunResult Run(string[] args, string? display = null, int timeoutSeconds = 180)
    {
        var psi = StartInfo(new[] { "run", "--no-build", "-c", Configuration, "--project", Path.Combine(RepoRoot, "src", "Desktop"), "--" }, args, display);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"the program did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A folder that is removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() { Directory.CreateDirectory(Path); }
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cc-test-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
