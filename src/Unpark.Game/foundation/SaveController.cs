using System.Collections;
using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>A component's saved data: a class of its own with plain public fields (see <see cref="BinaryRecords"/>).</summary>
public interface ISaveObject;

/// <summary>A component whose data lives in the global save file.</summary>
public interface ISaveController
{
    /// <summary>The name of the component's container in the file.</summary>
    string UniqueSaveName { get; }

    /// <summary>Receives the component's saved data, or null when the file holds none for it.</summary>
    void Load(ISaveObject? saveObject);

    /// <summary>The component's current data, to be written.</summary>
    ISaveObject Save();
}

/// <summary>The root of the global save file: one container per registered component, in registration order.</summary>
public sealed class GlobalSave
{
    public SavedDataContainer[]? saveObjects;

    public GlobalSave() { }

    public GlobalSave(SavedDataContainer[] saveObjects) => this.saveObjects = saveObjects;
}

/// <summary>One component's data in the global save file, under the component's name.</summary>
public sealed class SavedDataContainer
{
    public string? containerUniqueName;
    public ISaveObject? saveObject;

    public SavedDataContainer() { }

    /// <summary>Asks <paramref name="saveController"/> for its name, then for its data.</summary>
    public SavedDataContainer(ISaveController saveController)
    {
        containerUniqueName = saveController.UniqueSaveName;
        saveObject = saveController.Save();
    }
}

/// <summary>
/// The global save: one file, "save", holding a named container per registered component. It is
/// read once; components registered later get their data as they register. The file is
/// rewritten whole from the registered components, every <see cref="SAVE_DELAY"/> seconds of
/// game time when one of them has reported a change, or at once on <see cref="ForceSave"/>.
/// </summary>
public static class SaveController
{
    public const string SAVE_FILE_NAME = "save";
    public const int SAVE_DELAY = 30;
    public const SerializeType SAVE_SERIALIZE_TYPE = SerializeType.Binary;

    const string LOG_PREFIX = "[Save Controller]: ";

    static GlobalSave? globalSave;
    static List<ISaveController> saveObjects = [];
    static int saveObjectsCount;
    static bool isSaveLoaded;
    static bool isSaveRequired;
    static Routine? autoSave;

    static SaveController() => ProcessState.OnReset(Reset);

    public static bool IsSaveLoaded => isSaveLoaded;
    public static bool IsSaveRequired => isSaveRequired;

    /// <summary>Starts afresh: forgets the registered components, loads the file and starts the auto-save.</summary>
    public static void Initialise()
    {
        saveObjects = [];
        saveObjectsCount = 0;
        Load();
        TweenRunner.StopRoutine(autoSave);
        autoSave = TweenRunner.StartRoutine(AutoSave());
    }

    /// <summary>Reads the file (once per process) and hands each container to the first registered component of its name.</summary>
    public static void Load()
    {
        if (isSaveLoaded) return;
        globalSave = Serializer.DeserializeFromPDP<GlobalSave>(SAVE_FILE_NAME, SAVE_SERIALIZE_TYPE, "", false);
        Log.Info(LOG_PREFIX + "Save is loaded!");
        isSaveLoaded = true;

        var containers = globalSave.saveObjects;
        if (containers is null)
        {
            for (int i = 0; i < saveObjects.Count; i++) saveObjects[i].Load(null);
            return;
        }
        foreach (var container in containers)
        {
            if (container is null) continue;
            var owner = saveObjects.Find(s => s.UniqueSaveName == container.containerUniqueName);
            owner?.Load(container.saveObject);
        }
    }

    /// <summary>Adds a component; once the file is loaded it receives its data at once.</summary>
    public static void RegisterSaveObject(ISaveController saveObject)
    {
        ArgumentNullException.ThrowIfNull(saveObject);
        saveObjects.Add(saveObject);
        saveObjectsCount++;
        if (isSaveLoaded) saveObject.Load(LoadedObjectOf(saveObject.UniqueSaveName));
    }

    /// <summary>Notes that a component's data changed, so that the next <see cref="Save"/> writes.</summary>
    public static void MarkAsSaveIsRequired() => isSaveRequired = true;

    /// <summary>Writes the file if a change was reported since the last write.</summary>
    public static void Save()
    {
        if (isSaveRequired) ForceSave();
    }

    /// <summary>Writes the file now. A failed write reaches the caller and the change stays reported.</summary>
    public static void ForceSave()
    {
        var containers = new SavedDataContainer[saveObjectsCount];
        for (int i = 0; i < containers.Length; i++) containers[i] = new SavedDataContainer(saveObjects[i]);
        globalSave = new GlobalSave(containers);
        Serializer.SerializeToPDP(globalSave, SAVE_FILE_NAME, SAVE_SERIALIZE_TYPE, "");
        Log.Info(LOG_PREFIX + "Game is saved!");
        isSaveRequired = false;
    }

    static ISaveObject? LoadedObjectOf(string name)
    {
        if (globalSave?.saveObjects is { } containers)
            foreach (var container in containers)
                if (container is not null && container.containerUniqueName == name) return container.saveObject;
        return null;
    }

    static IEnumerator AutoSave()
    {
        var wait = new WaitForSeconds(SAVE_DELAY);
        while (true)
        {
            yield return wait;
            // A write that fails (a full disk) is tried again next round rather than ending the routine.
            try { Save(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(LOG_PREFIX + e.Message);
            }
        }
    }

    static void Reset()
    {
        globalSave = null;
        saveObjects = [];
        saveObjectsCount = 0;
        isSaveLoaded = isSaveRequired = false;
        autoSave = null;
    }
}
