using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>
/// Owns the pools authored on it and those added at run time and finds them by name. One per
/// scene; its operations are class-wide and act on the registered instance.
/// </summary>
public sealed class PoolManager : Behaviour
{
    static PoolManager? instance;
    static int spawnedWithoutManager;

    static PoolManager() => ProcessState.OnReset(ResetState);

    /// <summary>Parent of the instances of pools that name no container of their own (authored).</summary>
    public Transform? objectsContainer;
    /// <summary>Authored pools first, then the pools added at run time.</summary>
    public List<Pool> poolsList = [];

    readonly Dictionary<string, Pool> poolsDictionary = new(StringComparer.Ordinal);
    int spawnedObjectAmount;
    bool isInited;

    public static PoolManager? Instance => instance;

    protected override void Awake()
    {
        instance = this;
        Initialise();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    void Initialise()
    {
        if (isInited) return;
        isInited = true;
        poolsDictionary.Clear();
        foreach (var pool in poolsList) poolsDictionary[pool.name] = pool;
        foreach (var pool in poolsList) pool.Initialize();
    }

    /// <summary>The registered manager, looked up in the scene (and initialised) when none is registered yet.</summary>
    static PoolManager? Current()
    {
        if (instance is null || instance.IsDestroyed)
        {
            instance = FindObjectOfType<PoolManager>(includeInactive: true);
            instance?.Initialise();
        }
        return instance;
    }

    /// <summary>
    /// Builds and registers a pool from <paramref name="poolBuilder"/> and creates its instances. A name
    /// already registered logs an error and gives back the registered pool unchanged.
    /// </summary>
    public static Pool AddPool(PoolSettings poolBuilder)
    {
        var manager = Current();
        if (manager is null)
        {
            // No manager in the scene: the pool works on its own, unregistered.
            var lone = new Pool(poolBuilder) { isRuntimeCreated = true };
            lone.Initialize();
            return lone;
        }
        if (manager.poolsDictionary.TryGetValue(poolBuilder.name, out var existing))
        {
            Log.Error($"[Pool manager] Adding a new pool failed. Name \"{poolBuilder.name}\" already exists.");
            return existing;
        }
        var pool = new Pool(poolBuilder) { isRuntimeCreated = true };
        manager.poolsDictionary[pool.name] = pool;
        manager.poolsList.Add(pool);
        pool.Initialize();
        return pool;
    }

    /// <summary>Destroys the pool's instances and unregisters it.</summary>
    public static void DestroyPool(Pool pool)
    {
        pool.Clear();
        var manager = Current();
        if (manager is null) return;
        if (manager.poolsDictionary.TryGetValue(pool.name, out var registered) && registered == pool) manager.poolsDictionary.Remove(pool.name);
        manager.poolsList.Remove(pool);
    }

    /// <summary>The registered pool of that name, or null.</summary>
    public static Pool? GetPoolByName(string poolName)
    {
        var manager = Current();
        return manager is not null && manager.poolsDictionary.TryGetValue(poolName, out var pool) ? pool : null;
    }

    public static bool PoolExists(string name) =>
        instance is not null && !instance.IsDestroyed && instance.poolsDictionary.ContainsKey(name);

    /// <summary>Creates an instance of <paramref name="template"/> under <paramref name="parrent"/> (the scene root when null) and counts it.</summary>
    public static GameObject SpawnObject(Template template, Transform? parrent)
    {
        var manager = instance is not null && !instance.IsDestroyed ? instance : null;
        if (manager is not null) manager.spawnedObjectAmount++;
        else spawnedWithoutManager++;
        return Instantiate(template, parrent);
    }

    /// <summary>Instances created by all pools so far.</summary>
    public static int SpawnedObjectsAmount =>
        instance is not null && !instance.IsDestroyed ? instance.spawnedObjectAmount : spawnedWithoutManager;

    static void ResetState()
    {
        instance = null;
        spawnedWithoutManager = 0;
    }
}
