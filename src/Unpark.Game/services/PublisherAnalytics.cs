using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>One report made to the publisher's analytics.</summary>
public readonly record struct AnalyticsReport(string Kind, int Level, bool Completed, int Score);

/// <summary>
/// The publisher's analytics: accepts the game-started and game-finished reports at any time,
/// writes each to the log and keeps it in memory for the run.
/// </summary>
public static class PublisherAnalytics
{
    public const string GAME_STARTED_KIND = "game_started";
    public const string GAME_FINISHED_KIND = "game_finished";

    static readonly List<AnalyticsReport> reports = [];

    static PublisherAnalytics() => ProcessState.OnReset(Reset);

    public static IReadOnlyList<AnalyticsReport> Reports => reports;

    public static void GameStarted(int level)
    {
        reports.Add(new AnalyticsReport(GAME_STARTED_KIND, level, false, 0));
        Log.Info($"[Analytics] game started: level {level}");
    }

    public static void GameFinished(bool completed, int score)
    {
        reports.Add(new AnalyticsReport(GAME_FINISHED_KIND, -1, completed, score));
        Log.Info($"[Analytics] game finished: completed {completed}, score {score}");
    }

    static void Reset() => reports.Clear();
}
