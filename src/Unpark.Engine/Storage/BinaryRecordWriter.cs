/*
 * Serializes an object graph breadth first, without recursing into nested objects. Run writes the
 * header and then drains a queue: WriteObject picks a record layout from the object's runtime
 * type, and each object met in a member is written as a reference through IdOf, which numbers it
 * and queues it on first sight. Objects, strings and libraries draw their ids from one counter.
 * Library records go out between other records, so they are declared before the record that needs
 * them is begun. An instance serves a single write, since its tables describe what that stream
 * already contains.
 */
using System.Collections;
using System.Text;

namespace Unpark.Engine;

/// <summary>
/// Writes an object graph as [MS-NRBF] records: the header, then the root and every object it
/// reaches, each once (later mentions are member references), then the end record. Strings are
/// written where they occur. Classes and lists carry their member types, so the stream describes
/// itself; a second object of a class refers to the first one's metadata.
/// </summary>
internal sealed class BinaryRecordWriter : IDisposable
{
    // Record types.
    const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ArraySinglePrimitive = 15, ArraySingleString = 17;

    // Member types.
    const byte PrimitiveType = 0, StringType = 1, ObjectType = 2, SystemClassType = 3, ClassType = 4, StringArrayType = 6, PrimitiveArrayType = 7;

    /// <summary>
    /// Same code as RecordShape.PrimitiveCode gives for int; it types the _size and _version
    /// members of a list.
    /// </summary>
    const byte Int32Code = 8;
    /// <summary>
    /// WriteList writes the member types and the values in this order, so the three must change
    /// together.
    /// </summary>
    static readonly string[] ListMembers = ["_items", "_size", "_version"];

    readonly BinaryWriter output;
    /// <summary>
    /// Keyed by reference, so two distinct objects that compare equal are still written as two.
    /// </summary>
    readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    readonly Queue<object> pending = new();
    readonly Dictionary<string, int> libraries = new(StringComparer.Ordinal);
    /// <summary>
    /// For each class or list type, the id of the first object written with full member metadata;
    /// later objects of the type name that id instead.
    /// </summary>
    readonly Dictionary<Type, int> metadata = [];
    /// <summary>
    /// Incremented before use, so ids start at 1. For a root class with one string field, the root
    /// gets 1, its library 2 and the string 3.
    /// </summary>
    int lastId;

    /// <summary>
    /// The encoding throws on invalid text such as a lone surrogate instead of writing a
    /// replacement character. Disposing the writer leaves the caller's stream open.
    /// </summary>
    BinaryRecordWriter(Stream stream) => output = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);

    public void Dispose() => output.Dispose();

    public static void Write(Stream stream, object root)
    {
        // Called for its exception alone: a root type that has no kind is refused before a byte is
        // written.
        RecordShape.KindOf(root.GetType());
        using var writer = new BinaryRecordWriter(stream);
        writer.Run(root);
    }

    void Run(object root)
    {
        // Numbers the root and also queues it, which gives the loop below its first object.
        int rootId = IdOf(root);
        output.Write(SerializedStreamHeader);
        output.Write(rootId);
        output.Write(-1);        // header id
        output.Write(1);         // major version
        output.Write(0);         // minor version
        while (pending.Count > 0) WriteObject(pending.Dequeue());
        output.Write(MessageEnd);
        output.Flush();
    }

    /// <summary>The object's id; a new one queues the object to be written after the current record.</summary>
    int IdOf(object value)
    {
        if (ids.TryGetValue(value, out int id)) return id;
        // The id is stored before the object is written, so a cycle leads back to a reference and
        // the queue runs dry.
        ids[value] = id = ++lastId;
        pending.Enqueue(value);
        return id;
    }

    void WriteObject(object value)
    {
        int id = ids[value];
        // Goes by the runtime type, not the type of the field that led here, so an object held
        // through an interface is written as its own class.
        switch (RecordShape.KindOf(value.GetType()))
        {
            case ValueKind.PrimitiveArray: WritePrimitiveArray(id, (Array)value); break;
            case ValueKind.StringArray: WriteStringArray(id, (string?[])value); break;
            case ValueKind.RecordArray: WriteRecordArray(id, (Array)value); break;
            case ValueKind.List: WriteList(id, (IList)value); break;
            default: WriteClass(id, value); break;
        }
    }

    void WriteClass(int id, object value)
    {
        var type = value.GetType();
        var shape = RecordShape.Of(type);
        // True means the short form with id and metadata id is out, and only the values are left
        // to write.
        if (!WriteMetadataReference(id, type))
        {
            foreach (var f in shape.Fields) DeclareLibraryOf(f.FieldType);
            int library = LibraryId(shape.Library);
            output.Write(ClassWithMembersAndTypes);
            output.Write(id);
            output.Write(shape.Name);
            output.Write(shape.Fields.Length);
            foreach (var f in shape.Fields) output.Write(f.Name);
            foreach (var f in shape.Fields) output.Write(MemberTypeOf(f.FieldType));
            foreach (var f in shape.Fields) WriteMemberTypeInfo(f.FieldType);
            output.Write(library);
            metadata[type] = id;
        }
        // Values carry no names, so they must follow the order of the field names in the metadata.
        foreach (var f in shape.Fields) WriteMember(f.FieldType, f.GetValue(value));
    }

    // The platform's generic list: its backing array cut to the list's length, the length, and a version.
    void WriteList(int id, IList list)
    {
        var type = list.GetType();
        var element = type.GetGenericArguments()[0];
        // Copied at the list's length, not its capacity: 3 items in a list with room for 4 give an
        // array of 3, equal to the _size written below.
        var items = Array.CreateInstance(element, list.Count);
        list.CopyTo(items, 0);
        var itemsType = items.GetType();
        if (!WriteMetadataReference(id, type))
        {
            DeclareLibraryOf(itemsType);
            output.Write(SystemClassWithMembersAndTypes);
            output.Write(id);
            output.Write(RecordShape.ListName(element));
            output.Write(ListMembers.Length);
            foreach (var name in ListMembers) output.Write(name);
            output.Write(MemberTypeOf(itemsType));
            output.Write(PrimitiveType);
            output.Write(PrimitiveType);
            // Extra type information follows all three member type bytes, in member order: first
            // that of _items, then one code for each of the two integers.
            WriteMemberTypeInfo(itemsType);
            output.Write(Int32Code);
            output.Write(Int32Code);
            metadata[type] = id;
        }
        output.Write(MemberReference);
        // The copy is a new object, so this queues it and its contents follow in a later record.
        output.Write(IdOf(items));
        output.Write(list.Count);
        // The _version member, written as 0; BinaryRecordReader does not read it.
        output.Write(0);
    }

    /// <summary>
    /// Writes the short record head when the type's metadata is already in the stream. On false
    /// nothing has been written, and the caller must write the metadata and register it.
    /// </summary>
    bool WriteMetadataReference(int id, Type type)
    {
        if (!metadata.TryGetValue(type, out int first)) return false;
        output.Write(ClassWithId);
        output.Write(id);
        output.Write(first);
        return true;
    }

    void WritePrimitiveArray(int id, Array array)
    {
        var element = array.GetType().GetElementType()!;
        output.Write(ArraySinglePrimitive);
        output.Write(id);
        output.Write(array.Length);
        output.Write(RecordShape.PrimitiveCode(element));
        // Each case picks the BinaryWriter overload that sets the element's width. A type added to
        // RecordShape.PrimitiveCode needs a case here and in WritePrimitive, as an unmatched one
        // writes no data.
        switch (array)
        {
            case bool[] a: foreach (var v in a) output.Write(v); break;
            case int[] a: foreach (var v in a) output.Write(v); break;
            case long[] a: foreach (var v in a) output.Write(v); break;
            case float[] a: foreach (var v in a) output.Write(v); break;
            case double[] a: foreach (var v in a) output.Write(v); break;
        }
    }

    void WriteStringArray(int id, string?[] array)
    {
        output.Write(ArraySingleString);
        output.Write(id);
        output.Write(array.Length);
        foreach (var s in array) WriteMember(typeof(string), s);
    }

    void WriteRecordArray(int id, Array array)
    {
        var element = array.GetType().GetElementType()!;
        // May write a library record, so it has to run before the array record is begun.
        DeclareLibraryOf(element);
        output.Write(BinaryArray);
        output.Write(id);
        output.Write((byte)0);   // single-dimensional
        output.Write(1);         // rank
        output.Write(array.Length);
        output.Write(MemberTypeOf(element));
        WriteMemberTypeInfo(element);
        // Null elements are written one by one as ObjectNull, so the number of entries equals the
        // length given above.
        for (int i = 0; i < array.Length; i++) WriteMember(element, array.GetValue(i));
    }

    /// <summary>
    /// Writes one field or element. Primitives go out bare, without a record type, because the
    /// metadata already gives their type; strings are written in place and other objects as
    /// references.
    /// </summary>
    void WriteMember(Type declared, object? value)
    {
        if (value is null)
        {
            output.Write(ObjectNull);
            return;
        }
        switch (RecordShape.KindOf(declared))
        {
            case ValueKind.Primitive: WritePrimitive(value); break;
            case ValueKind.String:
                output.Write(BinaryObjectString);
                // The string uses up an id but is not entered in the table, so the same string met
                // twice is written twice.
                output.Write(++lastId);
                output.Write((string)value);
                break;
            default:
                // The declared type may be an interface or base class, so the actual object's type
                // is checked too; an unsupported one throws here, before its reference is written.
                RecordShape.KindOf(value.GetType());
                output.Write(MemberReference);
                output.Write(IdOf(value));
                break;
        }
    }

    void WritePrimitive(object value)
    {
        switch (value)
        {
            case bool v: output.Write(v); break;
            case int v: output.Write(v); break;
            case long v: output.Write(v); break;
            case float v: output.Write(v); break;
            case double v: output.Write(v); break;
        }
    }

    /// <summary>
    /// Interfaces, abstract classes and arrays of classes are declared as plain objects: the actual
    /// class is then given by the record referred to, and no type information is needed here.
    /// </summary>
    static byte MemberTypeOf(Type type) => RecordShape.KindOf(type) switch
    {
        ValueKind.Primitive => PrimitiveType,
        ValueKind.String => StringType,
        ValueKind.PrimitiveArray => PrimitiveArrayType,
        ValueKind.StringArray => StringArrayType,
        ValueKind.List => SystemClassType,
        ValueKind.Record when !RecordShape.Of(type).IsOpen => ClassType,
        _ => ObjectType,
    };

    /// <summary>
    /// Writes what must follow the byte from MemberTypeOf. Strings, string arrays and plain objects
    /// have nothing to add.
    /// </summary>
    void WriteMemberTypeInfo(Type type)
    {
        switch (MemberTypeOf(type))
        {
            case PrimitiveType: output.Write(RecordShape.PrimitiveCode(type)); break;
            case PrimitiveArrayType: output.Write(RecordShape.PrimitiveCode(type.GetElementType()!)); break;
            case SystemClassType: output.Write(RecordShape.ListName(type.GetGenericArguments()[0])); break;
            case ClassType:
                var shape = RecordShape.Of(type);
                output.Write(shape.Name);
                // Relies on DeclareLibraryOf having run for this type; without it the lookup
                // throws.
                output.Write(libraries[shape.Library]);
                break;
        }
    }

    // A class member's type names its library, so the library record comes before the class record.
    void DeclareLibraryOf(Type type)
    {
        if (MemberTypeOf(type) == ClassType) LibraryId(RecordShape.Of(type).Library);
    }

    /// <summary>
    /// Returns the library's id, writing its record at the current position on first use. Call it
    /// only between records, or the library record would land inside another one.
    /// </summary>
    int LibraryId(string name)
    {
        if (libraries.TryGetValue(name, out int id)) return id;
        libraries[name] = id = ++lastId;
        output.Write(BinaryLibrary);
        output.Write(id);
        output.Write(name);
        return id;
    }
}
