using System.Reflection;

namespace Unpark.Engine;

/// <summary>
/// Object graphs in the binary record form of [MS-NRBF]: one class record per object, named by
/// the class's record name and carrying its public fields by name, in declaration order.
/// </summary>
/// <remarks>
/// What a graph may hold: classes with a parameterless constructor and public fields of type
/// bool, int, long, float, double, string, one-dimensional arrays and <see cref="List{T}"/> of
/// those or of classes, fields of such classes, and null. A list is written as the platform's
/// generic list record (members <c>_items</c>, <c>_size</c>, <c>_version</c>). Shared objects are
/// written once and referenced; cycles are fine. Anything else fails the write with
/// <see cref="NotSupportedException"/>.
/// <para>Reading never creates a type that a file names. The caller's type decides what is built:
/// each record must carry the record name of the type the field (or the root) is declared with,
/// else the file is refused with <see cref="InvalidDataException"/>. A field declared as an
/// interface or abstract class takes a class of the program that implements it and carries the
/// record's name; no other class qualifies. Members missing from the file keep the value the
/// constructor gave; members the type lacks are ignored.</para>
/// </remarks>
public static class BinaryRecords
{
    /// <summary>Writes the graph under <paramref name="root"/> to <paramref name="stream"/>.</summary>
    public static void Write(Stream stream, object root)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        BinaryRecordWriter.Write(stream, root);
    }

    /// <summary>
    /// Reads a graph whose root is a <typeparamref name="T"/>. Throws on anything it cannot map:
    /// a truncated or corrupt stream, a record of another class, a member of another type.
    /// </summary>
    public static T Read<T>(Stream stream) where T : class
    {
        ArgumentNullException.ThrowIfNull(stream);
        return BinaryRecordReader.Read<T>(stream);
    }

    /// <summary>The name a class's records carry: its <see cref="RecordNameAttribute"/>, else its full name.</summary>
    public static string RecordNameOf(Type type) => RecordShape.Of(type).Name;
}

/// <summary>
/// The name a class's binary records carry instead of its full C# name, so that the class can
/// move between namespaces without making older files unreadable.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RecordNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>What a field, array element or list element is, as far as the record form goes.</summary>
internal enum ValueKind
{
    Primitive,
    String,
    PrimitiveArray,
    StringArray,
    RecordArray,
    List,
    Record,
}

/// <summary>A class as the record form sees it: its record name, its library and its public fields in order.</summary>
internal sealed class RecordShape
{
    public const string ListTypeName = "System.Collections.Generic.List`1";
    public const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    static readonly Dictionary<Type, RecordShape> shapes = [];

    public readonly Type Type;
    public readonly string Name;
    public readonly string Library;
    public readonly FieldInfo[] Fields;
    /// <summary>True for interfaces and abstract classes: the record names a class that implements it.</summary>
    public readonly bool IsOpen;

    RecordShape(Type type)
    {
        Type = type;
        Name = type.GetCustomAttribute<RecordNameAttribute>()?.Name ?? type.FullName ?? type.Name;
        Library = type.Assembly.GetName().Name ?? "";
        IsOpen = type.IsInterface || type.IsAbstract;
        Fields = IsOpen ? [] : PublicFields(type);
    }

    public static RecordShape Of(Type type)
    {
        lock (shapes)
        {
            if (!shapes.TryGetValue(type, out var shape))
            {
                if (KindOf(type) != ValueKind.Record) throw new NotSupportedException($"{type} is not a class the record form can write");
                shapes[type] = shape = new RecordShape(type);
            }
            return shape;
        }
    }

    /// <summary>How values of <paramref name="type"/> are written; throws for types the form does not carry.</summary>
    public static ValueKind KindOf(Type type)
    {
        if (PrimitiveCode(type) != 0) return ValueKind.Primitive;
        if (type == typeof(string)) return ValueKind.String;
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (type.GetArrayRank() != 1 || type != element.MakeArrayType()) throw Unsupported(type);
            return KindOf(element) switch
            {
                ValueKind.Primitive => ValueKind.PrimitiveArray,
                ValueKind.String => ValueKind.StringArray,
                ValueKind.Record => ValueKind.RecordArray,
                _ => throw Unsupported(type),
            };
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            return KindOf(element) is ValueKind.Primitive or ValueKind.String or ValueKind.Record ? ValueKind.List : throw Unsupported(type);
        }
        if ((type.IsClass || type.IsInterface) && type != typeof(object) && !type.IsGenericType && !typeof(Delegate).IsAssignableFrom(type)
            && type.Assembly != typeof(object).Assembly)
            return ValueKind.Record;
        throw Unsupported(type);
    }

    /// <summary>The [MS-NRBF] primitive type code of <paramref name="type"/>, or 0 when it is none the form carries.</summary>
    public static byte PrimitiveCode(Type type) =>
        type == typeof(bool) ? (byte)1
        : type == typeof(double) ? (byte)6
        : type == typeof(int) ? (byte)8
        : type == typeof(long) ? (byte)9
        : type == typeof(float) ? (byte)11
        : (byte)0;

    /// <summary>The name of the list record for elements of <paramref name="element"/>.</summary>
    public static string ListName(Type element) => $"{ListTypeName}[[{ElementName(element)}]]";

    /// <summary>The record name of an element type, qualified by its library (as in a generic argument).</summary>
    static string ElementName(Type element) => KindOf(element) == ValueKind.Record
        ? $"{Of(element).Name}, {Of(element).Library}"
        : $"{element.FullName}, {SystemLibrary}";

    /// <summary>The record name an element type's values carry (the platform's own name for primitives and strings).</summary>
    public static string NameOf(Type type) => KindOf(type) == ValueKind.Record ? Of(type).Name : type.FullName!;

    static FieldInfo[] PublicFields(Type type)
    {
        // Base class fields first, each class's in declaration order.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var own = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in own)
            {
                KindOf(f.FieldType);
                fields.Add(f);
            }
        }
        return [.. fields];
    }

    static NotSupportedException Unsupported(Type type) => new($"{type} cannot be written in the record form");
}
