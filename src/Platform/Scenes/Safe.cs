using Platform.Services;

namespace Platform.Scenes;

/// <summary>Runs component callbacks so that an exception is logged with its stack and the frame goes on.</summary>
internal static class Safe
{
    public static void Run(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Report(c, e); }
    }

    public static void Run<TArg>(Component c, TArg arg, Action<Component, TArg> call)
    {
        try { call(c, arg); }
        catch (Exception e) { Report(c, e); }
    }

    public static void Report(Component c, Exception e)
    {
        var where = c.SceneObject is null ? c.GetType().Name : $"{c.SceneObject.Name}:{c.GetType().Name}";
        (c.Engine?.Log ?? Log.Fallback).Error($"exception in {where}: {e}");
    }
}
