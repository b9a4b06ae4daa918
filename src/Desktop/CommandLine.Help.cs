using System.Reflection;
using System.Text;

namespace Desktop;

public static partial class CommandLine
{
    /// <summary>The help: what the program is, how it is started, and each option with what it takes.</summary>
    public static string Help(string executable)
    {
        var sb = new StringBuilder();
        sb.Append("Description:\n  ").Append(Program.Title)
          .Append(": steer a column of soldiers with swipes or the arrow keys. In the window, Esc pauses and resumes, F11 toggles fullscreen.\n\n");
        sb.Append("Usage:\n  ").Append(executable).Append(" [options]\n\nOptions:\n");
        var heads = new string[Known.Length];
        int width = 0;
        for (int i = 0; i < Known.Length; i++)
        {
            var s = Known[i];
            // Short names first, as "-?, -h, --help".
            var names = string.Join(", ", s.Names.Reverse());
            heads[i] = s.Kind == Kind.Flag ? names : $"{names} <{s.HelpName}>";
            width = Math.Max(width, heads[i].Length);
        }
        for (int i = 0; i < Known.Length; i++)
            sb.Append("  ").Append(heads[i].PadRight(width + 2)).Append(Known[i].Description).Append('\n');
        return sb.ToString();
    }

    /// <summary>The program's version: its informational version (with the commit it was built from), else its
    /// assembly version.</summary>
    public static string Version()
    {
        var assembly = typeof(Program).Assembly;
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
               ?? assembly.GetName().Version?.ToString() ?? "";
    }
}
