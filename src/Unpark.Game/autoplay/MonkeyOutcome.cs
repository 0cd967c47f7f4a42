namespace Unpark.Game.Autoplay;

/// <summary>How a monkey run ended: its report, and whether and at which frame a rule broke.</summary>
public sealed record MonkeyOutcome(bool Failed, int Frame, string Report);
