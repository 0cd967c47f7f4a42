using Unpark.Engine;

namespace Unpark.Engine.Tests.Diagnostics;

/// <summary>What the console shows of the log: players see information and up, a verbose run also debug lines.</summary>
public sealed class ConsoleLogTests : IDisposable
{
    readonly TextWriter oldOut = Console.Out, oldError = Console.Error;
    readonly StringWriter stdout = new(), stderr = new();

    public ConsoleLogTests()
    {
        Runtime.Reset();
        Console.SetOut(stdout);
        Console.SetError(stderr);
    }

    public void Dispose()
    {
        Console.SetOut(oldOut);
        Console.SetError(oldError);
        Runtime.Reset();
    }

    [Theory]
    [InlineData(LogLevel.Info, LogLevel.Debug, "", "")]
    [InlineData(LogLevel.Info, LogLevel.Info, "line", "")]
    [InlineData(LogLevel.Info, LogLevel.Warning, "", "warning: line")]
    [InlineData(LogLevel.Info, LogLevel.Error, "", "error: line")]
    [InlineData(LogLevel.Debug, LogLevel.Debug, "debug: line", "")]
    [InlineData(LogLevel.Warning, LogLevel.Info, "", "")]
    public void The_console_shows_lines_from_its_level_up(LogLevel consoleLevel, LogLevel level, string expectedOut, string expectedError)
    {
        Log.ConsoleLevel = consoleLevel;
        Log.Write(level, "line");
        Assert.Equal(expectedOut, stdout.ToString().TrimEnd());
        Assert.Equal(expectedError, stderr.ToString().TrimEnd());
    }
}
