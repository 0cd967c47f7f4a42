/*
 * Checks which log lines reach the console, on which stream and with which prefix, and how
 * overlong values are shortened. Each test swaps the process's console writers for string writers,
 * writes through the static log and compares the captured text. The real writers and the engine's
 * defaults are put back afterwards.
 */
using Unpark.Engine;

namespace Unpark.Engine.Tests.Diagnostics;

/// <summary>What the console shows of the log: players see information and up, a verbose run also debug lines.</summary>
public sealed class ConsoleLogTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these capture the real writers before
    /// they are replaced.
    /// </summary>
    readonly TextWriter oldOut = Console.Out, oldError = Console.Error;
    readonly StringWriter stdout = new(), stderr = new();

    public ConsoleLogTests()
    {
        // The level and the switch are class-wide and the cases change them, so each case starts
        // from a reset and ends with one.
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
        // Trimming removes the line ending, which differs between platforms.
        Assert.Equal(expectedOut, stdout.ToString().TrimEnd());
        Assert.Equal(expectedError, stderr.ToString().TrimEnd());
    }

    [Theory]
    [InlineData(LogLevel.Info, "", "")]
    [InlineData(LogLevel.Warning, "", "warning: line")]
    [InlineData(LogLevel.Error, "", "error: line")]
    public void With_the_log_switched_off_the_console_still_shows_warnings_and_errors(LogLevel level, string expectedOut, string expectedError)
    {
        Log.Enabled = false;
        Log.Write(level, "line");
        Assert.Equal(expectedOut, stdout.ToString().TrimEnd());
        Assert.Equal(expectedError, stderr.ToString().TrimEnd());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(200, 200)]
    [InlineData(201, 200)]
    [InlineData(50_000_000, 200)]
    public void Long_values_are_cut_with_their_length(int length, int kept)
    {
        string value = new('v', length);
        string cut = Log.Cut(value);
        // The limit is inclusive: 200 characters pass unchanged, while 201 become the first 200
        // followed by "… (201 chars)", with the length of the uncut value.
        Assert.Equal(kept == length ? value : value[..kept] + $"… ({length} chars)", cut);
    }

    [Fact]
    public void A_cut_never_splits_a_character_in_two()
    {
        // The emoji takes two UTF-16 units, at positions 199 and 200, so a cut after 200 units
        // would keep half of it. The cut falls back to 199 units, and the reported length is 199 +
        // 2 + 4 = 205.
        string value = new string('v', Log.MAX_VALUE_CHARS - 1) + "😀" + "tail";
        Assert.Equal(new string('v', Log.MAX_VALUE_CHARS - 1) + $"… ({value.Length} chars)", Log.Cut(value));
    }
}
