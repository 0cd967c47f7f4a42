namespace Unpark.Game.Content;

/// <summary>Authored content that cannot be used; the message names the file and the problem.</summary>
public sealed class ContentException(string file, string problem) : Exception($"{file}: {problem}")
{
    public string File { get; } = file;
    public string Problem { get; } = problem;
}
