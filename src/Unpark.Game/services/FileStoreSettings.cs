using Unpark.Engine;
using Unpark.Game.Content;

namespace Unpark.Game.Services;

/// <summary>
/// The file store's deployment settings, content/file_store_settings.json: "passPhrase" (the key
/// of encrypted files) and "embedItems", the files shipped with the application, each with its
/// "fileName", an optional "url" and the "file" under the content folder that holds it.
/// </summary>
public sealed class FileStoreSettings
{
    public const string FILE_NAME = "file_store_settings.json";

    public string passPhrase = "";
    public List<XLoader.Item> embedItems = [];

    /// <summary>
    /// Reads the settings from <paramref name="contentFolder"/>. A missing or broken file gives no
    /// pass phrase and no shipped files, with an error logged; a shipped file that cannot be read
    /// is listed without content, with a warning.
    /// </summary>
    public static FileStoreSettings Load(string contentFolder)
    {
        var settings = new FileStoreSettings();
        try
        {
            var root = JsonFields.Parse(Path.Combine(contentFolder, FILE_NAME), FILE_NAME, out var doc);
            using (doc)
            {
                string phrase = root.String("passPhrase");
                if (phrase.Length == 0) throw root.Error("passPhrase must not be empty");
                var items = new List<XLoader.Item>();
                foreach (var entry in root.Objects("embedItems", required: false))
                {
                    var item = new XLoader.Item { fileName = entry.String("fileName"), url = entry.String("url", "") };
                    string file = entry.String("file");
                    try { item.data = new TextAsset(item.fileName, File.ReadAllBytes(Path.Combine(contentFolder, file))); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Warning($"{FILE_NAME}: {entry.Path}: \"{file}\" cannot be read: {e.Message}");
                    }
                    items.Add(item);
                }
                settings.passPhrase = phrase;
                settings.embedItems = items;
            }
        }
        catch (ContentException e)
        {
            Log.Error(e.Message + "; the file store has no pass phrase and no shipped files");
        }
        return settings;
    }
}
