using System.Reflection;

namespace Unpark.Game.Services;

/// <summary>Finds a type by its full name. Only a lookup: nothing is created from what it finds.</summary>
public static class Types
{
    /// <summary>
    /// The type of that full name among the program's own types; else, for a dotted name, in the
    /// library named by the part before the first "."; else in the first library the program
    /// references that has it; else null.
    /// </summary>
    public static Type? GetType(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;

        var own = typeof(Types).Assembly;
        var type = Lookup(own, typeName) ?? Lookup(typeof(object).Assembly, typeName);
        if (type is not null) return type;

        int dot = typeName.IndexOf('.', StringComparison.Ordinal);
        if (dot > 0 && TryLoad(typeName[..dot]) is { } module && Lookup(module, typeName) is { } inModule)
            return inModule;

        foreach (var reference in own.GetReferencedAssemblies())
            if (TryLoad(reference) is { } library && Lookup(library, typeName) is { } found)
                return found;
        return null;
    }

    static Type? Lookup(Assembly assembly, string name)
    {
        try { return assembly.GetType(name, throwOnError: false); }
        catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException) { return null; }
    }

    static Assembly? TryLoad(string name)
    {
        try { return TryLoad(new AssemblyName(name)); }
        catch (Exception e) when (e is FileLoadException or ArgumentException) { return null; }
    }

    static Assembly? TryLoad(AssemblyName name)
    {
        try { return Assembly.Load(name); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException) { return null; }
    }
}
