namespace Unpark.Desktop.Rendering;

/// <summary>Pieces of the frame that can be left out, to measure what each costs.</summary>
[Flags]
internal enum RenderPart
{
    None = 0,
    Sky = 1,
    Shadows = 2,
    WorldUi = 4,
    ScreenUi = 8,
    Fog = 16,
    Pattern = 32,
}

/// <summary>
/// What the renderer leaves out of every frame. The game draws everything; the frame benchmark's
/// <c>--without</c> sets it before the renderer is made (fog and the ground pattern are compiled
/// into the programs), so that a run shows what each piece adds to the frame.
/// </summary>
internal static class RenderParts
{
    static RenderParts() => Unpark.Engine.ProcessState.OnReset(() => Skipped = RenderPart.None);

    public static RenderPart Skipped { get; set; }

    public static bool Skips(RenderPart part) => (Skipped & part) != 0;

    /// <summary>Parses a comma-separated list of part names (case ignored); null when a name is not a part.</summary>
    public static RenderPart? Parse(string list)
    {
        var parts = RenderPart.None;
        foreach (var name in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse<RenderPart>(name, true, out var part) || part == RenderPart.None || !Enum.IsDefined(part)) return null;
            parts |= part;
        }
        return parts;
    }
}
