/*
 * Keeps game objects alive between uses, so a request normally switches on an idle instance
 * instead of spawning one. Public getters reduce to a PooledObjectSettings value and reach
 * HandOut, directly for a single-type pool or through HandOutMulti once a template is picked;
 * HandOut scans for a free instance and SetUp places it. No separate list of free instances
 * exists: an object's activity is the record, so deactivating it anywhere returns it. Initialize
 * fills the lists and runs on the first request if nobody called it before. PoolManager does the
 * spawning and supplies the running count used in instance names.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>
/// Instances of one template (single-type) or of several chosen at random by weight (multi-type).
/// An instance is free while inactive, handed out by activating it and returned by deactivating it.
/// </summary>
public sealed class Pool
{
    internal string name = "";
    internal PoolType type;
    internal Template? singlePoolTemplate;
    internal List<MultiPoolTemplate> multiPoolTemplatesList = [];
    /// <summary>
    /// Counted per template: a multi-type pool with three templates and size 10 starts with 30
    /// instances.
    /// </summary>
    internal int size = 10;
    internal bool autoSizeIncrement = true;
    internal Transform? objectsContainer;

    /// <summary>Constructed from settings while no pool of its name was registered.</summary>
    internal bool isRuntimeCreated;
    /// <summary>
    /// Set once Initialize has filled a list; while false, the next request runs Initialize again.
    /// </summary>
    internal bool inited;
    internal List<GameObject> pooledObjects = [];
    /// <summary>
    /// Parallel to multiPoolTemplatesList: list i holds the instances of template i, so the order
    /// of the templates must not change after initialisation.
    /// </summary>
    internal List<List<GameObject>> multiPooledObjects = [];

    /// <summary>An authored pool; its fields are set by the scene that owns it.</summary>
    public Pool() { }

    public Pool(PoolSettings settings)
    {
        name = settings.name;
        type = settings.type;
        singlePoolTemplate = settings.singlePoolTemplate;
        // A default PoolSettings has a null list here, and the Count reads elsewhere need a real
        // one. A non-null list is shared with the caller, not copied.
        multiPoolTemplatesList = settings.multiPoolTemplatesList ?? [];
        size = settings.size;
        autoSizeIncrement = settings.autoSizeIncrement;
        objectsContainer = settings.objectsContainer;
    }

    public string Name => name;
    public PoolType Type => type;
    public Template? SinglePoolTemplate => singlePoolTemplate;
    public int MultiPoolTemplatesAmount => multiPoolTemplatesList.Count;
    public int Size => size;
    public bool AutoSizeIncrement => autoSizeIncrement;
    public Transform? ObjectsContainer => objectsContainer;

    /// <summary>A free instance, not moved, activated when <paramref name="activateObject"/>; null when none can be had.</summary>
    public GameObject? GetPooledObject(bool activateObject) => GetPooledObject(new PooledObjectSettings(activateObject, false));

    public GameObject? GetPooledObject(bool checkTypeActiveSelf, bool activateObject, bool setPosition, Vector3 position)
    {
        // The flag is inverted: checkTypeActiveSelf true tests the object's own flag, false tests
        // its activity in the hierarchy.
        var settings = new PooledObjectSettings(activateObject, !checkTypeActiveSelf);
        if (setPosition) settings = settings.SetPosition(position);
        return GetPooledObject(settings);
    }

    public GameObject? GetPooledObject(Vector3 position, bool activateObject) =>
        GetPooledObject(new PooledObjectSettings(activateObject, false).SetPosition(position));

    public GameObject? GetHierarchyPooledObject(bool activateObject) => GetPooledObject(new PooledObjectSettings(activateObject, true));

    public GameObject? GetHierarchyPooledObject(Vector3 position, bool activateObject) =>
        GetPooledObject(new PooledObjectSettings(activateObject, true).SetPosition(position));

    /// <summary>The general form: a free instance placed by <paramref name="settings"/>.</summary>
    public GameObject? GetPooledObject(PooledObjectSettings settings)
    {
        if (!inited) Initialize();
        if (type == PoolType.Single)
        {
            if (singlePoolTemplate is null) return null;
            return HandOut(pooledObjects, singlePoolTemplate, settings);
        }
        if (multiPoolTemplatesList.Count == 0) return null;
        int r = Engine.Random.Range(1, 101);
        int sum = 0, chosen = -1;
        // Picks the first entry whose running total reaches r. With weights 30 and 70, r = 30
        // stops at entry 0 (30 <= 30), while r = 31 passes it and stops at entry 1 (31 <= 100). An
        // entry of weight 0 adds nothing to the total, so this loop does not pick it.
        for (int i = 0; i < multiPoolTemplatesList.Count; i++)
        {
            sum += multiPoolTemplatesList[i].weight;
            if (r <= sum) { chosen = i; break; }
        }
        // Reached when the weights add up to less than r, for example 30 and 50 with r = 90; the
        // first template is used so that the request can still be served.
        if (chosen < 0)
        {
            Log.Error($"[Pool Manager] Random value({r}) is out of weights sum range at pool: \"{name}\"");
            chosen = 0;
        }
        return HandOutMulti(chosen, settings);
    }

    /// <summary>From template <paramref name="index"/> of a multi-type pool, without the random choice.</summary>
    public GameObject? GetMultiPooledObjectByIndex(int index, PooledObjectSettings settings)
    {
        if (!inited) Initialize();
        return HandOutMulti(index, settings);
    }

    GameObject? HandOutMulti(int index, PooledObjectSettings settings)
    {
        // The second count matters when templates were appended to the list after initialisation:
        // they have no instance list yet, so the result is null.
        if (index < 0 || index >= multiPoolTemplatesList.Count || index >= multiPooledObjects.Count) return null;
        var template = multiPoolTemplatesList[index].template;
        return template is null ? null : HandOut(multiPooledObjects[index], template, settings);
    }

    GameObject? HandOut(List<GameObject> list, Template template, PooledObjectSettings settings)
    {
        // The earliest free instance wins. One handed out with activate false stays free, so the
        // next request can return the same object until the caller activates it.
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go.IsDestroyed) continue;
            bool busy = settings.useActiveOnHierarchy ? go.ActiveInHierarchy : go.ActiveSelf;
            if (!busy) return SetUp(go, settings);
        }
        // A fixed-size pool gives null when all its instances are busy, so callers must handle
        // that.
        if (!autoSizeIncrement) return null;
        return SetUp(AddInstance(list, template, " e"), settings);
    }

    /// <summary>
    /// The order counts. The parent comes first because local values are relative to it, and a
    /// later setting overrides an earlier one of the same kind, such as local position over world
    /// position. Activation is last, so the object is already in place when it becomes active.
    /// </summary>
    static GameObject SetUp(GameObject go, in PooledObjectSettings s)
    {
        var t = go.Transform;
        if (s.applyParrent) t.SetParent(s.parrent, worldPositionStays: true);
        if (s.applyPosition) t.Position = s.position;
        if (s.applyLocalPosition) t.LocalPosition = s.localPosition;
        if (s.applyEulerRotation) t.EulerAngles = s.eulerRotation;
        if (s.applyLocalEulerRotatition) t.LocalEulerAngles = s.localEulerRotation;
        if (s.applyLocalRotatition) t.LocalRotation = s.localRotation;
        if (s.applyLocalScale) t.LocalScale = s.localScale;
        go.SetActive(s.activate);
        return go;
    }

    GameObject AddInstance(List<GameObject> list, Template template, string addition)
    {
        var go = PoolManager.SpawnObject(template, objectsContainer);
        // SpawnObject has already raised the count, so the number includes this instance. The
        // suffix " e" marks one added by growth: the twelfth spawn of an object named "Car"
        // becomes "Car e12".
        go.Name = go.Name + addition + PoolManager.SpawnedObjectsAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Inactive means free, so a new instance must be switched off before it counts as
        // available.
        go.SetActive(false);
        list.Add(go);
        return go;
    }

    /// <summary>Creates the instances now.</summary>
    public void Initialize()
    {
        if (type == PoolType.Single)
        {
            pooledObjects = [];
            if (singlePoolTemplate is null)
            {
                Log.Error($"[PoolManager] There's no template attached to pool \"{name}\".");
                // Leaves inited false, so a template assigned later is picked up by the next
                // request.
                return;
            }
            for (int i = 0; i < size; i++) AddInstance(pooledObjects, singlePoolTemplate, " ");
            inited = true;
            return;
        }
        multiPooledObjects = [];
        for (int k = 0; k < multiPoolTemplatesList.Count; k++)
        {
            var list = new List<GameObject>();
            // Added before the template check, so an entry without a template still takes its
            // place and later indexes keep matching.
            multiPooledObjects.Add(list);
            var template = multiPoolTemplatesList[k].template;
            if (template is null)
            {
                Log.Error($"[PoolManager] There's no template attached to an entry of multi pool \"{name}\".");
                continue;
            }
            for (int i = 0; i < size; i++) AddInstance(list, template, " ");
            inited = true;
        }
    }

    /// <summary>Deactivates every instance; with <paramref name="resetParrent"/> puts each back under the container first.</summary>
    public void ReturnToPoolEverything(bool resetParrent = false)
    {
        if (type == PoolType.Single) Return(pooledObjects, resetParrent);
        else for (int i = 0; i < multiPooledObjects.Count; i++) Return(multiPooledObjects[i], resetParrent);
    }

    void Return(List<GameObject> list, bool resetParrent)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            // Instances destroyed elsewhere stay in the list and are skipped, here as in HandOut.
            if (go.IsDestroyed) continue;
            if (resetParrent) go.Transform.SetParent(objectsContainer, worldPositionStays: true);
            go.SetActive(false);
        }
    }

    /// <summary>Destroys every instance and forgets them; <c>inited</c> stays as it was.</summary>
    public void Clear()
    {
        // Because inited is kept, a single-type pool is not refilled to its size by the next
        // request; it grows one instance at a time if autoSizeIncrement allows.
        foreach (var go in pooledObjects) EngineObject.Destroy(go);
        pooledObjects.Clear();
        foreach (var list in multiPooledObjects)
        {
            foreach (var go in list) EngineObject.Destroy(go);
            list.Clear();
        }
        multiPooledObjects.Clear();
    }

    public override string ToString() => $"pool \"{name}\"";
}
