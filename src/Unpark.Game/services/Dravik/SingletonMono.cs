using System.Diagnostics.CodeAnalysis;
using Unpark.Engine;

namespace Unpark.Game.Services.Dravik;

/// <summary>
/// A component singleton that keeps the first instance of <typeparamref name="T"/>: later
/// instances destroy their object when they are created, and any copy that arrives with a
/// scene load is destroyed right after that load. It never creates an instance itself.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>
{
    [SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Justification = "Class-wide state the design names as a public static field.")]
    protected static T? singleton;

    static SingletonMono()
    {
        ProcessState.OnReset(static () => singleton = null);
    }

    /// <summary>The registered instance, else the first active one in the loaded scenes, else null.</summary>
    public static T? Instance
    {
        get
        {
            if (singleton == null) singleton = FindObjectOfType<T>();
            return singleton;
        }
    }

    public static bool IsNull => singleton == null;

    protected override void Awake()
    {
        if (singleton == null || singleton == this)
        {
            singleton = (T)this;
            if (Transform.Parent is null) DontDestroyOnLoad(GameObject);
        }
        else
        {
            Destroy(GameObject);
        }
        SceneManager.SceneLoaded += OnEventLevelWasLoaded;
    }

    protected override void OnDestroy() => SceneManager.SceneLoaded -= OnEventLevelWasLoaded;

    /// <summary>After each scene load: removes every other instance at once.</summary>
    protected virtual void OnEventLevelWasLoaded(Scene scene)
    {
        foreach (var other in FindObjectsOfType<T>())
            if (other != singleton) DestroyImmediate(other.GameObject);
    }
}
