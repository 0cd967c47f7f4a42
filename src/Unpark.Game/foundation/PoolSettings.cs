using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Foundation;

public enum PoolType
{
    Single = 0,
    Multi = 1,
}

/// <summary>One template of a multi-type pool and its share of the random choice.</summary>
public struct MultiPoolTemplate(Template? template, int weight, bool isWeightLocked = false)
{
    public Template? template = template;
    /// <summary>Share of the random choice in percent; the weights of one pool sum to 100.</summary>
    public int weight = weight;
    /// <summary>Only used while weights are edited.</summary>
    public bool isWeightLocked = isWeightLocked;
}

/// <summary>Describes a pool; the chainable setters return the changed copy.</summary>
public struct PoolSettings
{
    public string name;
    public PoolType type;
    public Template? singlePoolTemplate;
    public List<MultiPoolTemplate> multiPoolTemplatesList;
    /// <summary>Instances created per template when the pool is initialised.</summary>
    public int size;
    /// <summary>Create a new instance when none is free.</summary>
    public bool autoSizeIncrement;
    /// <summary>Parent of the instances; null puts them at the scene root.</summary>
    public Transform? objectsContainer;

    public PoolSettings(string name, Template? singlePoolTemplate, int size, bool willGrow, Transform? objectsContainer)
    {
        this.name = name;
        type = PoolType.Single;
        this.singlePoolTemplate = singlePoolTemplate;
        multiPoolTemplatesList = [];
        this.size = size;
        autoSizeIncrement = willGrow;
        this.objectsContainer = objectsContainer;
    }

    public PoolSettings(string name, List<MultiPoolTemplate> multiPoolTemplates, int size, bool willGrow, Transform? objectsContainer)
    {
        this.name = name;
        type = PoolType.Multi;
        singlePoolTemplate = null;
        multiPoolTemplatesList = multiPoolTemplates;
        this.size = size;
        autoSizeIncrement = willGrow;
        this.objectsContainer = objectsContainer;
    }

    public PoolSettings SetName(string value) { name = value; return this; }
    public PoolSettings SetType(PoolType value) { type = value; return this; }
    public PoolSettings SetSingleTemplate(Template? value) { singlePoolTemplate = value; return this; }
    public PoolSettings SetMultiTemplatesList(List<MultiPoolTemplate> value) { multiPoolTemplatesList = value; return this; }
    public PoolSettings SetSize(int value) { size = value; return this; }
    public PoolSettings SetAutoSizeIncrement(bool value) { autoSizeIncrement = value; return this; }
    public PoolSettings SetObjectsContainer(Transform? value) { objectsContainer = value; return this; }
}

/// <summary>How a handed-out instance is placed; each value applies only when its flag is set.</summary>
public struct PooledObjectSettings(bool activate = true, bool useActiveOnHierarchy = false)
{
    public bool activate = activate;
    /// <summary>Test freedom with the instance's activity in the hierarchy instead of its own flag.</summary>
    public bool useActiveOnHierarchy = useActiveOnHierarchy;

    public Transform? parrent;
    public bool applyParrent;
    public Vector3 position;
    public bool applyPosition;
    public Vector3 localPosition;
    public bool applyLocalPosition;
    public Vector3 eulerRotation;
    public bool applyEulerRotation;
    public Vector3 localEulerRotation;
    public bool applyLocalEulerRotatition;
    public Quaternion localRotation;
    public bool applyLocalRotatition;
    public Vector3 localScale;
    public bool applyLocalScale;

    public PooledObjectSettings SetActivate(bool value) { activate = value; return this; }
    public PooledObjectSettings SetPosition(Vector3 value) { position = value; applyPosition = true; return this; }
    public PooledObjectSettings SetLocalPosition(Vector3 value) { localPosition = value; applyLocalPosition = true; return this; }
    public PooledObjectSettings SetEulerRotation(Vector3 value) { eulerRotation = value; applyEulerRotation = true; return this; }
    public PooledObjectSettings SetLocalEulerRotation(Vector3 value) { localEulerRotation = value; applyLocalEulerRotatition = true; return this; }
    public PooledObjectSettings SetLocalRotation(Quaternion value) { localRotation = value; applyLocalRotatition = true; return this; }
    public PooledObjectSettings SetLocalScale(Vector3 value) { localScale = value; applyLocalScale = true; return this; }
    public PooledObjectSettings SetLocalScale(float value) => SetLocalScale(new Vector3(value));
    public PooledObjectSettings SetParrent(Transform? value) { parrent = value; applyParrent = true; return this; }
}
