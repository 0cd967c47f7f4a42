namespace Unpark.Engine;

/// <summary>
/// The one list of everything that lives in static fields for the whole process: scenes,
/// clocks, queues, singletons, the game's class-wide state. A class joins where its fields are
/// declared, from its static constructor:
/// <code>
/// static int built;
/// static CarTemplates() => ProcessState.OnReset(static () => built = 0);
/// </code>
/// Any use of the class runs that constructor first, so a class that was never touched has
/// nothing to reset and one that was touched, even by a write from outside, is on the list.
/// <see cref="Runtime.Reset"/> (and so every host's start) runs the whole list.
/// </summary>
public static class ProcessState
{
    static readonly object gate = new();
    static readonly List<Action> outside = [], engine = [];

    /// <summary>
    /// Adds a reset that puts the caller's static fields back as a fresh process has them. It
    /// should touch nothing but those fields: resets run in a fixed order (see
    /// <see cref="ResetAll"/>) but not in an order that one class may build on.
    /// </summary>
    public static void OnReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        var list = IsEngine(reset) ? engine : outside;
        lock (gate) list.Add(reset);
    }

    /// <summary>
    /// Runs every reset: first those from outside the engine (the game's state holds engine
    /// objects, which are still whole while it lets go of them), then the engine's; each group
    /// in the order its classes joined. A class first touched by a reset joins fresh and is not
    /// reset in the same pass.
    /// </summary>
    internal static void ResetAll()
    {
        Action[] first, then;
        lock (gate) { first = [.. outside]; then = [.. engine]; }
        foreach (var reset in first) reset();
        foreach (var reset in then) reset();
    }

    /// <summary>The classes that have joined so far (a lambda counts for the class it is written in).</summary>
    internal static List<Type> Members()
    {
        lock (gate) return [.. outside.Concat(engine).Select(static r => OwnerOf(r.Method.DeclaringType!))];
    }

    static bool IsEngine(Action reset) => reset.Method.DeclaringType?.Assembly == typeof(ProcessState).Assembly;

    /// <summary>The class a compiler-made closure class belongs to.</summary>
    static Type OwnerOf(Type type)
    {
        while (type.DeclaringType is { } outer && type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            type = outer;
        return type;
    }
}
