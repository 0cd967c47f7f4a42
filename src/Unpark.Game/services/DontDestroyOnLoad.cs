using Unpark.Engine;

namespace Unpark.Game.Services.Dravik.GUI;

/// <summary>
/// Keeps its object alive across scene loads, one object per name: the first object of a name
/// lives for the whole process, and a later object of the same name (the same scene loaded
/// again) is destroyed as soon as it is created.
/// </summary>
public sealed class DontDestroyOnLoad : Behaviour
{
    static readonly Dictionary<string, GameObject> cache = new(StringComparer.Ordinal);

    static DontDestroyOnLoad()
    {
        ProcessState.OnReset(static () => cache.Clear());
    }

    protected override void Awake()
    {
        if (Transform.Parent is null) EngineObject.DontDestroyOnLoad(GameObject);
        if (cache.ContainsKey(GameObject.Name))
        {
            DestroyImmediate(GameObject);
            return;
        }
        cache[GameObject.Name] = GameObject;
    }
}
