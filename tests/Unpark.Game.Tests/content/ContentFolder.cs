namespace Unpark.Game.Tests.Content;

/// <summary>A temporary content folder with a small level database; tests add or spoil files in it.</summary>
public sealed class ContentFolder : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("unpark-content-").FullName;
    public string Database => Path.Combine(Root, "database.json");

    public const string Catalogues = """
        "movableObjects": [
          { "name": "car2", "shopIndex": 0, "size": [1, 2] },
          { "name": "car3", "shopIndex": 1, "size": [1, 3] }
        ],
        "obstacles": [
          { "name": "cone", "shopIndex": 0, "size": [1, 1] },
          { "name": "gate", "shopIndex": 1, "size": [2, 1], "moving": true }
        ]
        """;

    /// <summary>A solvable level: two cars that leave at once.</summary>
    public const string GoodLevel = """
        { "size": [4, 6], "obstacles": [ { "type": "cone", "position": [0, 0], "angle": 0 } ],
          "movableObjects": [ { "type": "car2", "position": [1, 2], "angle": 0 }, { "type": "car2", "position": [3, 4], "angle": 90 } ] }
        """;

    /// <summary>Writes the database listing <paramref name="levels"/> (file name, text), in order.</summary>
    public ContentFolder(params (string File, string Text)[] levels)
    {
        foreach (var (file, text) in levels) File.WriteAllText(Path.Combine(Root, file), text);
        var list = string.Join(", ", Array.ConvertAll(levels, l => $"\"{l.File}\""));
        File.WriteAllText(Database, $"{{ {Catalogues}, \"levels\": [{list}] }}");
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
