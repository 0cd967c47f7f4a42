/*
 * Exercises a binary object format from three sides: its own write and read, the platform's NRBF
 * decoder as an independent reader, and input that must be refused. Small classes carry a record
 * name, which is what the file stores and what ties a record to a class on reading. Two classes
 * may share a name, and the tests use that to pose as older or wrong versions of a car. Most tests
 * go through the Bytes and Read helpers, so they need no disk.
 */
using System.Formats.Nrbf;
using Unpark.Engine;

namespace Unpark.Engine.Tests.Storage;

public class BinaryRecordsTests
{
    public interface IPart;

    [RecordName("Records.Wheel")]
    public sealed class Wheel : IPart
    {
        public int size;
        /// <summary>
        /// Lets a wheel point to itself, which gives the graph a loop.
        /// </summary>
        public Wheel? spare;
    }

    [RecordName("Records.Lamp")]
    public sealed class Lamp : IPart
    {
        public string? colour;
    }

    [RecordName("Records.Car")]
    public sealed class Car
    {
        /// <summary>
        /// Fields start with values that a missing member must leave alone: -1 here and "unset" for
        /// the nickname show whether the reader touched them.
        /// </summary>
        public int id = -1;
        public long odometer;
        public float speed;
        public double mass;
        public bool parked;
        public string? name;
        public string? nickname = "unset";
        public int[] cells = [];
        public string?[] tags = [];
        public List<int> visited = [];
        public List<string?> notes = [];
        public List<Wheel?> wheels = [];
        public Wheel? front;
        public Wheel?[] spares = [];
        /// <summary>
        /// The declared type is only an interface, so the class to build has to come from the
        /// record's name.
        /// </summary>
        public IPart? part;
        public IPart?[] parts = [];
    }

    /// <summary>Constructing one is what a hostile file would want; the reader must never do it.</summary>
    [RecordName("Records.Tripwire")]
    public sealed class Tripwire
    {
        public static int Made { get; private set; }
        public int size;
        public Tripwire() => Made++;
    }

    /// <summary>
    /// Has the same record name as Car, so its bytes are accepted as a car that lacks most members
    /// and has one, "retired", which Car does not know.
    /// </summary>
    [RecordName("Records.Car")]
    public sealed class OlderCar
    {
        public int id;
        public string? retired = "gone";
    }

    static Car Sample()
    {
        // One wheel reached by four references: its own spare, the first of the wheels, the front
        // and the second of the spares.
        var shared = new Wheel { size = 17 };
        shared.spare = shared;
        // The odometer is too large for an int, the nickname is null where the field starts as
        // "unset", and the tags hold a null next to an empty string, which must stay distinct.
        return new Car
        {
            id = 42, odometer = 9_000_000_000L, speed = -1.5f, mass = 1234.5678, parked = true,
            name = "grün", nickname = null,
            cells = [3, -1, int.MaxValue], tags = ["a", null, ""],
            visited = [1, 2, 3], notes = ["x", null], wheels = [shared, null, new Wheel { size = 2 }],
            front = shared, spares = [null, shared],
            part = new Lamp { colour = "red" }, parts = [new Wheel { size = 5 }, null, new Lamp()],
        };
    }

    static byte[] Bytes(object root)
    {
        using var stream = new MemoryStream();
        BinaryRecords.Write(stream, root);
        return stream.ToArray();
    }

    /// <summary>
    /// T is the only class accepted at the root; a record with another name is refused.
    /// </summary>
    static T Read<T>(byte[] bytes) where T : class => BinaryRecords.Read<T>(new MemoryStream(bytes));

    [Fact]
    public void A_graph_of_every_supported_kind_reads_back_as_written()
    {
        var car = Read<Car>(Bytes(Sample()));

        // The null nickname was written as null, so it must replace the "unset" that a new Car
        // starts with.
        Assert.Equal((42, 9_000_000_000L, -1.5f, 1234.5678, true, "grün", (string?)null), (car.id, car.odometer, car.speed, car.mass, car.parked, car.name, car.nickname));
        Assert.Equal([3, -1, int.MaxValue], car.cells);
        Assert.Equal(new[] { "a", null, "" }, car.tags);
        Assert.Equal([1, 2, 3], car.visited);
        Assert.Equal(new[] { "x", null }, car.notes);
        Assert.Equal(3, car.wheels.Count);
        Assert.Null(car.wheels[1]);
        Assert.Equal(2, car.wheels[2]!.size);
        // One object written once is one object read back, loops included.
        Assert.Equal(17, car.front!.size);
        // A reader that built a new object for each reference would never finish this loop or
        // would fail these identity checks.
        Assert.Same(car.front, car.front.spare);
        Assert.Same(car.front, car.wheels[0]);
        Assert.Same(car.front, car.spares[1]);
        Assert.Null(car.spares[0]);
        // IsType wants exactly this class, so it proves that the record name picked Lamp for a
        // field declared as IPart.
        Assert.Equal("red", Assert.IsType<Lamp>(car.part).colour);
        Assert.Equal(5, Assert.IsType<Wheel>(car.parts[0]).size);
        Assert.Null(car.parts[1]);
        Assert.Null(Assert.IsType<Lamp>(car.parts[2]).colour);
    }

    [Fact]
    public void The_platform_decoder_sees_class_member_and_list_records_by_name()
    {
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(Bytes(Sample())));

        Assert.Equal("Records.Car", root.TypeName.FullName);
        // The order is compared too: members are written as the class declares them.
        Assert.Equal(["id", "odometer", "speed", "mass", "parked", "name", "nickname", "cells", "tags", "visited", "notes", "wheels", "front", "spares", "part", "parts"],
            root.MemberNames);
        Assert.Equal(9_000_000_000L, root.GetInt64("odometer"));
        Assert.Equal("grün", root.GetString("name"));

        var visited = root.GetClassRecord("visited")!;
        // The list goes by its .NET Framework name, mscorlib included, whatever assembly holds
        // List in the running platform.
        Assert.Equal("System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]",
            visited.TypeName.FullName);
        Assert.Equal(["_items", "_size", "_version"], visited.MemberNames);
        Assert.Equal(3, visited.GetInt32("_size"));
        // The whole array is compared, so no unused slots may follow the three that _size counts.
        Assert.Equal([1, 2, 3], ((SZArrayRecord<int>)visited.GetArrayRecord("_items")!).GetArray());

        var wheels = root.GetClassRecord("wheels")!;
        Assert.Equal("Records.Wheel", wheels.TypeName.GetGenericArguments()[0].FullName);
        Assert.Equal("Records.Wheel", root.GetClassRecord("front")!.TypeName.FullName);
        Assert.Equal("Records.Lamp", root.GetClassRecord("part")!.TypeName.FullName);
    }

    [Fact]
    public void Members_a_file_lacks_keep_their_defaults_and_members_the_class_lacks_are_ignored()
    {
        // The file holds only "id" and "retired".
        var car = Read<Car>(Bytes(new OlderCar { id = 7 }));

        Assert.Equal(7, car.id);
        // The field initialisers have run and survive, so a missing member is neither null nor
        // zero by default.
        Assert.Equal("unset", car.nickname);
        Assert.Empty(car.visited);
        Assert.Null(car.front);
    }

    /// <summary>
    /// The first case fails on the name at the root. The other four call themselves Records.Car,
    /// pass that check and must be caught at a member.
    /// </summary>
    public static TheoryData<string, object> Refused => new()
    {
        { "another class at the root", new Tripwire { size = 3 } },
        { "another class in a member", new WrongMember() },
        { "a member of another type", new WrongType() },
        { "a class that does not implement the member's interface", new Smuggler() },
        { "a list of other elements", new WrongList() },
    };

    [RecordName("Records.Car")] public sealed class WrongMember { public Tripwire front = new(); }
    [RecordName("Records.Car")] public sealed class WrongType { public string id = "7"; }
    /// <summary>
    /// A Tripwire is not an IPart, so the interface of the field has to be checked against the
    /// class named in the record.
    /// </summary>
    [RecordName("Records.Car")] public sealed class Smuggler { public Tripwire part = new(); }
    [RecordName("Records.Car")] public sealed class WrongList { public List<long> visited = [1]; }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_record_of_a_class_other_than_the_declared_one_is_refused_and_never_built(string why, object written)
    {
        var bytes = Bytes(written);
        // Making the test data has already built some Tripwires, so the count is taken after
        // writing and only a rise during the read matters.
        int made = Tripwire.Made;

        var e = Assert.Throws<InvalidDataException>(() => Read<Car>(bytes));

        Assert.False(string.IsNullOrEmpty(e.Message), why);
        Assert.Equal(made, Tripwire.Made);
    }

    [Fact]
    public void Every_cut_of_a_file_and_garbage_fail_to_read()
    {
        var bytes = Bytes(Sample());
        // Tries lengths from 0 up to one byte short of the whole, so even a file that lacks just
        // its last byte must fail. Any exception will do here, unlike the refusals above.
        for (int length = 0; length < bytes.Length; length++)
        {
            var cut = bytes[..length];
            Assert.ThrowsAny<Exception>(() => Read<Car>(cut));
        }
        Assert.ThrowsAny<Exception>(() => Read<Car>("not a record file at all"u8.ToArray()));
    }

    public sealed class WithDictionary { public Dictionary<int, int> map = []; }
    /// <summary>
    /// Left null, and the write fails all the same, so a refusal does not wait for a value to be
    /// there.
    /// </summary>
    public sealed class WithObject { public object? anything; }
    public sealed class WithGrid { public int[,] grid = new int[1, 1]; }

    [Theory]
    [InlineData(typeof(WithDictionary))]
    [InlineData(typeof(WithObject))]
    [InlineData(typeof(WithGrid))]
    public void Fields_the_form_does_not_carry_fail_the_write(Type type)
    {
        Assert.Throws<NotSupportedException>(() => Bytes(Activator.CreateInstance(type)!));
    }
}
