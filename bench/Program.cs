namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "core";
        switch (which)
        {
            case "core": CoreTickBench.Run(); return 0;
            case "content": ContentBench.Run(); return 0;
            case "render": return RenderBench.Run(args);
            case "ui": UiInputAudioBench.Run(); return 0;
            default:
                Console.Error.WriteLine($"unknown benchmark '{which}'; known: core, content, render (needs a display), ui");
                return 2;
        }
    }
}
