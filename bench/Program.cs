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
            case "animation": AnimationBench.Run(); return 0;
            default:
                Console.Error.WriteLine($"unknown benchmark '{which}'; known: core, content, animation");
                return 2;
        }
    }
}
