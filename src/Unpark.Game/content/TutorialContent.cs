using Unpark.Game.Core;

namespace Unpark.Game.Content;

/// <summary>
/// Reads the tutorial scripts. Each names its level by the file name the level database lists it
/// under, and each step names a car by its index in that level. Every problem fails with a
/// <see cref="ContentException"/> naming the file.
/// </summary>
public static class TutorialContent
{
    public static TutorialDatabase ReadTutorialDatabase(string file, LevelDatabase levels)
    {
        string name = Path.GetFileName(file);
        var root = JsonFields.Parse(file, name, out var doc);
        using (doc)
        {
            var tutorials = new List<TutorialInfo>();
            foreach (var t in root.Objects("tutorials"))
            {
                string levelName = t.String("level");
                var level = Array.Find(levels.levels, l => l.Name == levelName) ?? throw t.Error($"no level \"{levelName}\" in the level database");
                var steps = new List<TutorialInfo.TutorialStep>();
                foreach (var s in t.Objects("steps"))
                {
                    int car = s.Int("carId");
                    if (car < 0 || car >= level.movableObjects.Length) throw s.Error($"carId {car} is not a car of {levelName}");
                    steps.Add(new TutorialInfo.TutorialStep(car, s.Enum<SwipeDirection>("direction")));
                }
                if (steps.Count == 0) throw t.Error("a tutorial needs at least one step");
                tutorials.Add(new TutorialInfo(level, steps));
            }
            return new TutorialDatabase(tutorials);
        }
    }
}
