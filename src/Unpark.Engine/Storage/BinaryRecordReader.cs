/*
 * Builds the caller's object graph from decoded records, led by the declared types and not by the
 * names in the stream. Read decodes the stream and hands the root to Record, which picks the
 * array, List or Class path from the declared type; those call Value for their contents, and Value
 * goes back to Record for nested records. Finished and half-filled objects are filed by record id
 * in a table that belongs to one read, while the cache of implementing classes is static and
 * locked. The where argument is carried down only to name the place in an error message.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Reflection;

namespace Unpark.Engine;

/// <summary>
/// Maps [MS-NRBF] records, decoded by <see cref="NrbfDecoder"/> (which creates no objects of the
/// types a stream names), onto the caller's type. Every object built is of a type the caller's
/// type declares; a record's class name only ever has to match it.
/// </summary>
internal sealed class BinaryRecordReader
{
    /// <summary>
    /// Concrete classes found for each interface or abstract type asked for so far. Readers on
    /// different threads share it, so it is touched only under a lock on itself.
    /// </summary>
    static readonly Dictionary<Type, Type[]> implementations = [];

    // Objects already built, so that shared records stay shared and cycles end.
    readonly Dictionary<SerializationRecordId, object> built = [];

    /// <summary>
    /// A new reader per call keeps the record ids of one stream from being mistaken for those of
    /// another. The stream is left open for the caller.
    /// </summary>
    public static T Read<T>(Stream stream) where T : class
    {
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        return (T)new BinaryRecordReader().Record(root, typeof(T), "the root")!;
    }

    /// <summary>A member or element value as the decoder gives it (a primitive, a string, a record or null) as a <paramref name="type"/>.</summary>
    object? Value(object? raw, Type type, string where)
    {
        // The declared type picks the branch; the raw value then has to fit it.
        switch (RecordShape.KindOf(type))
        {
            case ValueKind.Primitive:
                if (raw is PrimitiveTypeRecord primitive) raw = primitive.Value;
                // The type must match exactly, with no widening: a long field refuses an Int32 5.
                // Null is refused too, since a primitive field cannot hold it.
                return raw is not null && raw.GetType() == type ? raw : throw Mismatch(where, type.Name, raw);
            case ValueKind.String:
                return raw switch
                {
                    null => null,
                    string s => s,
                    PrimitiveTypeRecord<string> s => s.Value,
                    _ => throw Mismatch(where, "string", raw),
                };
            default:
                return raw switch
                {
                    null => null,
                    SerializationRecord { RecordType: SerializationRecordType.ObjectNull } => null,
                    SerializationRecord record => Record(record, type, where),
                    _ => throw Mismatch(where, RecordShape.NameOf(type), raw),
                };
        }
    }

    object? Record(SerializationRecord record, Type type, string where)
    {
        // A second mention of a record yields the same instance, but this place may be declared
        // with another type than the first, so the fit is checked again.
        if (built.TryGetValue(record.Id, out var done))
            return type.IsInstanceOfType(done) ? done : throw Mismatch(where, RecordShape.NameOf(type), record);
        switch (RecordShape.KindOf(type))
        {
            case ValueKind.PrimitiveArray:
            case ValueKind.StringArray:
                if (record is not ArrayRecord { Rank: 1 } values) throw Mismatch(where, type.Name, record);
                // Null elements are let through, so a string array keeps its gaps.
                return built[record.Id] = values.GetArray(type, allowNulls: true);
            case ValueKind.RecordArray:
                {
                    if (record is not SZArrayRecord<SerializationRecord> records) throw Mismatch(where, type.Name, record);
                    var element = type.GetElementType()!;
                    var items = records.GetArray();
                    var array = Array.CreateInstance(element, items.Length);
                    // Filed before the elements are read, so an element that refers back to this
                    // array finds it instead of starting over.
                    built[record.Id] = array;
                    for (int i = 0; i < items.Length; i++) array.SetValue(Value(items[i], element, $"{where}[{i}]"), i);
                    return array;
                }
            case ValueKind.List:
                return List(record, type, where);
            case ValueKind.Record:
                return Class(record, type, where);
            // Value settles these two kinds itself without calling back here, so the pair cannot
            // recurse endlessly.
            default:
                // Primitives and strings are never records of their own here.
                return Value(record, type, where);
        }
    }

    /// <summary>
    /// Rebuilds a list from its _items and _size members; _version is not read.
    /// </summary>
    IList List(SerializationRecord record, Type type, string where)
    {
        var element = type.GetGenericArguments()[0];
        if (record is not ClassRecord list || !IsListOf(list.TypeName, element)) throw Mismatch(where, RecordShape.ListName(element), record);
        int size = list.GetInt32("_size");
        var items = (Array?)Value(list.GetSerializationRecord("_items"), element.MakeArrayType(), where + "._items");
        // The array may be longer than the list, as spare capacity makes it: with _size 3 and 4
        // elements, the last is dropped. A missing array or a size outside 0 to its length is
        // refused before the size serves as a capacity.
        if (items is null || size < 0 || size > items.Length)
            throw new InvalidDataException($"{where}: a list of {size} items in an array of {items?.Length ?? 0}");
        var result = (IList)Activator.CreateInstance(type, size)!;
        built[record.Id] = result;
        for (int i = 0; i < size; i++) result.Add(items.GetValue(i));
        return result;
    }

    /// <summary>
    /// Compares type names only, not assembly names, so the library that qualifies the element type
    /// in the stream does not matter.
    /// </summary>
    static bool IsListOf(System.Reflection.Metadata.TypeName name, Type element) =>
        name.IsConstructedGenericType
        && name.GetGenericTypeDefinition().FullName == RecordShape.ListTypeName
        && name.GetGenericArguments() is [var argument]
        && argument.FullName == RecordShape.NameOf(element);

    object Class(SerializationRecord record, Type declared, string where)
    {
        // A list also arrives as a ClassRecord, so it is turned away here, where a plain class is
        // expected.
        if (record is not ClassRecord source || IsList(source)) throw Mismatch(where, RecordShape.NameOf(declared), record);
        var type = Resolve(declared, source.TypeName.FullName, where);
        var shape = RecordShape.Of(type);
        // Runs the parameterless constructor, public or not, so that fields without a member in
        // the stream keep the values it sets. The object is filed before its fields are read,
        // which lets a child point back to its parent.
        var result = Activator.CreateInstance(type, nonPublic: true)!;
        built[record.Id] = result;
        foreach (var field in shape.Fields)
        {
            if (!source.HasMember(field.Name)) continue;
            field.SetValue(result, Value(source.GetRawValue(field.Name), field.FieldType, $"{shape.Name}.{field.Name}"));
        }
        return result;
    }

    static bool IsList(ClassRecord record) =>
        record.TypeName.IsConstructedGenericType && record.TypeName.GetGenericTypeDefinition().FullName == RecordShape.ListTypeName;

    /// <summary>
    /// The class to build for a record named <paramref name="name"/> where <paramref name="declared"/>
    /// is expected: the declared class itself, or for an interface or abstract class one of the
    /// program's classes that implements it. The name is only compared, never looked up.
    /// </summary>
    static Type Resolve(Type declared, string name, string where)
    {
        var shape = RecordShape.Of(declared);
        if (!shape.IsOpen)
            return name == shape.Name ? declared : throw new InvalidDataException($"{where}: a {name} record where a {shape.Name} was expected");
        // The cached classes are tried first. A miss scans again, because an assembly loaded since
        // the last scan may hold the class.
        return FindImplementation(declared, name, rescan: false) ?? FindImplementation(declared, name, rescan: true)
            ?? throw new InvalidDataException($"{where}: {name} is no {declared.Name} of this program");
    }

    static Type? FindImplementation(Type declared, string name, bool rescan)
    {
        Type[] candidates;
        // Held during the scan, which takes RecordShape's lock inside it. RecordShape never takes
        // this one, so the two locks are acquired in one order.
        lock (implementations)
        {
            if (rescan || !implementations.TryGetValue(declared, out candidates!))
                implementations[declared] = candidates = Implementations(declared);
        }
        foreach (var t in candidates)
            if (RecordShape.Of(t).Name == name) return t;
        return null;
    }

    // Only assemblies that can see the declared type can implement it.
    static Type[] Implementations(Type declared)
    {
        var home = declared.Assembly.GetName().Name;
        var found = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            if (assembly != declared.Assembly && !Array.Exists(assembly.GetReferencedAssemblies(), r => r.Name == home)) continue;
            Type?[] types;
            // When some types fail to load, the exception still carries the others, with null in
            // the gaps; the loop below skips those.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || !t.IsClass || t.IsAbstract || t.ContainsGenericParameters || !declared.IsAssignableFrom(t)) continue;
                // Class creates its objects through this constructor, so a class without one is no
                // candidate.
                if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) continue;
                // Of throws for a class with a public field the form cannot carry. Such a class is
                // left out, so it does not fail reads that need another one.
                try { RecordShape.Of(t); }
                catch (NotSupportedException) { continue; }
                found.Add(t);
            }
        }
        return [.. found];
    }

    static InvalidDataException Mismatch(string where, string expected, object? found) =>
        new($"{where}: expected {expected}, found {Describe(found)}");

    /// <summary>
    /// ClassRecord derives from SerializationRecord, so its arm has to come first for the message
    /// to give the class name.
    /// </summary>
    static string Describe(object? found) => found switch
    {
        null => "null",
        ClassRecord c => "a " + c.TypeName.FullName + " record",
        SerializationRecord r => "a " + r.RecordType + " record",
        _ => "a " + found.GetType().Name,
    };
}
