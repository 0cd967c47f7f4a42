namespace Unpark.Engine;

/// <summary>Settings a host starts a run with, with a window or without one.</summary>
public sealed record HostOptions
{
    /// <summary>Screen size in pixels without a window (the game's portrait reference by default).</summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>Fixed seconds every frame advances; null runs in real time in a window, 1/60 s without one.</summary>
    public double? FrameDelta { get; set; }

    /// <summary>The run ends after this many frames; null runs until the application asks to quit.</summary>
    public int? Frames { get; set; }

    /// <summary>Persistent data folder; null is the platform's folder or, see <see cref="ScratchData"/>, a fresh one.</summary>
    public string? DataDir { get; set; }

    /// <summary>
    /// With no <see cref="DataDir"/>, a run without a window gets a fresh temporary folder, removed
    /// when the host is disposed, so that a scripted run never touches the player's data. False
    /// for a player's run, which keeps its data in the platform's folder.
    /// </summary>
    public bool ScratchData { get; set; } = true;

    /// <summary>Seed for every random draw; null for a fresh one.</summary>
    public int? Seed { get; set; }

    /// <summary>Every log line of the run also goes to the log file in the data folder.</summary>
    public bool LogFile { get; set; }

    /// <summary>The console also shows debug lines (the log file always has them).</summary>
    public bool Verbose { get; set; }
}
