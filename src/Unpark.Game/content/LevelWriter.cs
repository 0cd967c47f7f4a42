using System.Text;
using System.Text.Json;
using Unpark.Game.Core;

namespace Unpark.Game.Content;

/// <summary>Writes a level in the form of the shipped level files, which <see cref="LevelContent.ReadLevel"/> reads back.</summary>
public static class LevelWriter
{
    /// <summary>The level file's text: size, obstacles and cars, one element a line, types by name.</summary>
    public static string ToJson(Level level)
    {
        var sb = new StringBuilder();
        sb.Append($"{{\n  \"size\": [{level.size.X}, {level.size.Y}],\n  \"obstacles\": [");
        AppendElements(sb, level.obstacles);
        sb.Append("],\n  \"movableObjects\": [");
        AppendElements(sb, level.movableObjects);
        sb.Append("]\n}\n");
        return sb.ToString();
    }

    static void AppendElements<T>(StringBuilder sb, ElementData<T>[] elements) where T : ElementType
    {
        for (int i = 0; i < elements.Length; i++)
        {
            var e = elements[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append($"    {{ \"type\": \"{JsonEncodedText.Encode(e.element.Name)}\", \"position\": [{e.position.X}, {e.position.Y}], \"angle\": {e.angle} }}");
        }
        if (elements.Length > 0) sb.Append("\n  ");
    }
}
