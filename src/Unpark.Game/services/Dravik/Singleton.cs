using Unpark.Engine;

namespace Unpark.Game.Services.Dravik;

/// <summary>A plain-object singleton, created when the class is first touched.</summary>
public abstract class Singleton<T> where T : class, new()
{
    static T? singleton = new();

    static Singleton()
    {
        ProcessState.OnReset(static () => singleton = new T());
    }

    public static T Instance => singleton!;

    public static bool IsNull => singleton is null;
}
