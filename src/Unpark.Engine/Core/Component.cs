namespace Unpark.Engine;

/// <summary>A part of a scene object. Added with <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    GameObject? gameObject;

    /// <summary>The scene object this component belongs to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => GameObject.Transform;

    internal void Attach(GameObject owner) { gameObject = owner; Name = owner.Name; }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren(result, includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GameObject.GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>Called by the engine when the component is attached, before Awake.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called by the engine when the owner becomes active in the hierarchy or inactive.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Called by the engine just before the component is destroyed.</summary>
    internal virtual void OnDestroyedInternal() { }
}
