namespace Unpark.Engine;

/// <summary>
/// A reference that a behaviour's template or scene builder must set was left unset (see
/// <see cref="Behaviour.Require{T}"/>). Thrown from Awake, the engine logs its message, which
/// names the behaviour, the object's path and the field, and the behaviour stays asleep.
/// </summary>
public sealed class WiringException : InvalidOperationException
{
    /// <summary>The field that is not set.</summary>
    public string Field { get; }

    public WiringException(Behaviour behaviour, string field)
        : base($"{behaviour.GetType().Name} on {PathOf(behaviour.GameObject)}: {field} is not set") => Field = field;

    /// <summary>The names from the root down to <paramref name="go"/>, separated by '/'.</summary>
    static string PathOf(GameObject go)
    {
        var path = go.Name;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }
}
