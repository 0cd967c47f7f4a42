namespace Unpark.Engine;

/// <summary>STUB: pointer routing to UI targets; the UI work replaces this file.</summary>
public static class EventSystem
{
    /// <summary>Start of the frame, after input: route this frame's pointer events.</summary>
    internal static void ProcessInput() { }
    internal static void Reset() { }
}
