namespace Unpark.Engine;

/// <summary>STUB: the shared tween runner; the tween work replaces this file.</summary>
public static class TweenRunner
{
    internal static void RunFrame() { }
    internal static void RunFixed() { }
    internal static void RunLate() { }
    internal static void Reset() { }
}
