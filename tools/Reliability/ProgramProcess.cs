using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Reliability;

/// <summary>One run of the real program in a process of its own, built in the configuration of this tool.</summary>
public static partial class ProgramProcess
{
    [GeneratedRegex(@"^frames (\d+) scene ([0-9a-f]{16}) run ([0-9a-f]{16})$", RegexOptions.Multiline)]
    private static partial Regex DigestLine();

    static string Configuration => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    static string ProgramDll => Path.Combine(ShippedLevels.RepoRoot, "src", "Desktop", "bin", Configuration, "net10.0", "Desktop.dll");

    static string ToolDll => Path.Combine(ShippedLevels.RepoRoot, "tools", "Reliability", "bin", Configuration, "net10.0", "Reliability.dll");

    static string Host => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";

    /// <summary>Starts this tool in a process of its own, its output redirected; for runs that are killed.</summary>
    public static Process StartTool(params string[] args)
    {
        var psi = new ProcessStartInfo(Host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ToolDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>Runs the program headless; the exit code, the run's digest line (null if none) and the output.</summary>
    public static (int ExitCode, string? Digest, string Output) Run(IEnumerable<string> args, int timeoutSeconds = 300)
    {
        var psi = new ProcessStartInfo(Host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment["NO_COLOR"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            return (-1, null, $"did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        var m = DigestLine().Match(stdout.Result);
        return (p.ExitCode, m.Success ? m.Value : null, stdout.Result + stderr.Result);
    }
}
