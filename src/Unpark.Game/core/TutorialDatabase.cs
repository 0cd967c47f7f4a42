namespace Unpark.Game.Core;

/// <summary>A direction on the screen in which a car is swiped.</summary>
public enum SwipeDirection
{
    Left = 0,
    Top = 1,
    Right = 2,
    Down = 3,
}

/// <summary>The authored tutorial scripts, one per level that has one.</summary>
public sealed class TutorialDatabase(List<TutorialInfo> tutorials)
{
    public readonly List<TutorialInfo> tutorials = tutorials;

    /// <summary>No script at all.</summary>
    public TutorialDatabase() : this([]) { }

    /// <summary>The first script for that very level asset; null when it has none.</summary>
    public TutorialInfo? GetTutorial(Level? level)
    {
        if (level is null) return null;
        foreach (var t in tutorials)
            if (ReferenceEquals(t.level, level)) return t;
        return null;
    }
}

/// <summary>The script of one level: the swipes the player is led through, in order.</summary>
public sealed class TutorialInfo(Level level, List<TutorialInfo.TutorialStep> steps)
{
    public readonly Level level = level;
    public readonly List<TutorialStep> steps = steps;

    public Level Level => level;
    public int StepsCount => steps.Count;
    public TutorialStep GetStep(int index) => steps[index];

    /// <summary>One swipe of a script: the car (its index in the level's cars) and the way it must go.</summary>
    public sealed class TutorialStep(int carId, SwipeDirection direction)
    {
        public readonly int carId = carId;
        public readonly SwipeDirection direction = direction;

        public int CarId => carId;
        public SwipeDirection Direction => direction;
    }
}
