using TapTree.Engine.Platform;

namespace Loom;

/// <summary>Failures stop at service boundaries: logged as errors with their text, never passed on.</summary>
internal static class Guard
{
    public static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    public static void Failed(Exception e) => Log.Error(e.ToString());
}
