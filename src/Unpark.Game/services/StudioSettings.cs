using System.Text.Json;
using Unpark.Engine;
using Unpark.Game.Content;

namespace Unpark.Game.Services;

/// <summary>
/// Deployment settings of the analytics front and the location lookup, read from
/// <see cref="FILE_NAME"/> in the content folder. A missing or unusable file gives the defaults
/// and one warning; the game never stops for it.
/// </summary>
public sealed class StudioSettings
{
    public const string FILE_NAME = "studio_settings.json";

    static StudioSettings? shipped;

    static StudioSettings() => ProcessState.OnReset(static () => shipped = null);

    /// <summary>The analytics front logs every event it is given.</summary>
    public bool IsShowDebugLog { get; init; } = true;

    /// <summary>Address of the geolocation lookup; empty when none is configured (the language decides).</summary>
    public string LocationServerUrl { get; init; } = "";

    /// <summary>Appended to <see cref="LocationServerUrl"/> to make the request's address.</summary>
    public string LocationFunctionName { get; init; } = "";

    /// <summary>The shipped settings, read once per process.</summary>
    public static StudioSettings Shipped => shipped ??= Load(Path.Combine(GameContent.Folder, FILE_NAME));

    /// <summary>Reads <paramref name="file"/>; anything wrong with it gives the defaults and a warning naming the problem.</summary>
    public static StudioSettings Load(string file)
    {
        try
        {
            string name = Path.GetFileName(file);
            var root = JsonFields.Parse(file, name, out var doc);
            using (doc)
            {
                var analytics = Section(root, name, "analytics");
                var location = Section(root, name, "location");
                string url = location?.String("serverURL", "") ?? "";
                if (url.Length > 0 && !Platform.IsWebAddress(url))
                    throw location!.Value.Error("serverURL must be an absolute http or https address, or empty");
                return new StudioSettings
                {
                    IsShowDebugLog = analytics?.Bool("isShowDebugLog", true) ?? true,
                    LocationServerUrl = url,
                    LocationFunctionName = location?.String("functionName", "") ?? "",
                };
            }
        }
        catch (ContentException e)
        {
            Log.Warning($"{e.Message}; the studio services use their defaults");
            return new StudioSettings();
        }
    }

    static JsonFields? Section(JsonFields root, string file, string name)
    {
        if (!root.Has(name)) return null;
        var element = root.Element.GetProperty(name);
        if (element.ValueKind != JsonValueKind.Object) throw root.Error($"\"{name}\" must be an object");
        return new JsonFields(element, file, name);
    }
}
