namespace Desktop;

public static class Program
{
    public const string Title = "Column Command";
    public const int HeadlessDefaultFrames = 600;

    /// <summary>Exit code of a run that went through.</summary>
    public const int ExitOk = 0;
    /// <summary>Exit code of a run that failed: content, data folder, window, a file that could not be written.</summary>
    public const int ExitFailed = 1;
    /// <summary>Exit code of a command line that cannot be run: a bad option value, or options that do not go together.</summary>
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Action == CommandLine.Action.Help)
        {
            Console.Out.Write(CommandLine.Help(AppDomain.CurrentDomain.FriendlyName));
            return ExitOk;
        }
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"error: {e}");
            Console.Error.WriteLine("--help lists the options.");
            return ExitUsage;
        }
        var o = parsed.Options;
        switch (parsed.Action)
        {
            case CommandLine.Action.Version:
                Console.Out.WriteLine(CommandLine.Version());
                return ExitOk;
            case CommandLine.Action.CheckContent:
                return CheckContent(o.ContentDir);
            case CommandLine.Action.Preview:
                return LevelPreview.Run(o.ContentDir, o.Level ?? 1, parsed.Preview!, Console.Out, Console.Error);
            default:
                return ProcessEnd.After(GameRun.Execute(o, LazyConsoleWriter.Out, LazyConsoleWriter.Error));
        }
    }

    static int CheckContent(string? contentDir)
    {
        var root = GameScene.FindContent(contentDir, Console.Error);
        if (root is null) return ExitFailed;
        if (!GameScene.HasRequiredFiles(root, Console.Out)) return ExitFailed;
        return GameContent.Check(root, Console.Out);
    }
}
