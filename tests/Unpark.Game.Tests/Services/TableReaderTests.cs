/*
 * Covers the readers that turn delimited text into records by matching header names to public
 * fields, and the type lookup by full name. The table tests feed fixture files or short literals
 * through XReader or NuboReader into the same Row type, then compare fields and logged lines.
 * Warnings are part of the expected result, so each test instance collects the log in its own
 * sink. Single values and key-value lines are checked directly through XReader, apart from any
 * table.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

public sealed class TableReaderTests : IDisposable
{
    readonly MemoryLogSink log = new();

    public TableReaderTests() => Log.AddSink(log);

    public void Dispose() => Log.RemoveSink(log);

    static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Services", "tables", name));

    /// <summary>
    /// Keeps the order of logging, since the tests compare whole sequences and not just the
    /// presence of a message.
    /// </summary>
    List<(LogLevel Level, string Message)> Lines(params LogLevel[] levels) => [.. log.Lines.Where(l => levels.Contains(l.Level))];

    public enum Kind { Car, Truck }

    /// <summary>
    /// Target record with one field for each kind of cell. Several fields start with a value no
    /// fixture cell holds, such as "unset" or (9, 9, 9), so a field left alone can be told from one
    /// set to zero.
    /// </summary>
    public sealed class Row
    {
        public int id;
        public string name = "unset";
        public float speed;
        public bool parked;
        public Vector3 spot = new(9, 9, 9);
        public Kind kind;
        public List<int> cells = [0];
        public List<string> tags = ["none"];
        [XName("colour")]
        [XName("farbe")]
        [NuboName("farbe")]
        public string color = "";
        /// <summary>
        /// The readers do not fill a long, so this field stays 0 even where the table has 9 or 10
        /// in its column.
        /// </summary>
        public long count;
    }

    [Theory]
    [InlineData("as written", new[] { 1, 2 })]
    [InlineData("with a final line feed", new[] { 1, 2 })]
    [InlineData("with a blank line between the rows", new[] { 1, 0, 2 })]
    [InlineData("with CR LF line ends", new[] { 1, 2 })]
    public void A_table_has_one_record_per_line_after_the_header(string variant, int[] ids)
    {
        string text = Fixture("two_rows.tsv");
        // Each variant edits the same two-row text. The blank line goes after the first row, which
        // is why its extra record is expected in the middle.
        text = variant switch
        {
            "with a final line feed" => text + "\n",
            "with a blank line between the rows" => text.Replace("red\n", "red\n\n", StringComparison.Ordinal),
            "with CR LF line ends" => text.Replace("\n", "\r\n", StringComparison.Ordinal),
            _ => text,
        };

        var rows = XReader.Load<Row>(text, '\t');

        Assert.Equal(ids, rows.Select(r => r.id));
        // A blank line still gives a record, but with initial values: id 0 and name "unset". A
        // final line feed adds none.
        Assert.Equal(ids.Select(id => id switch { 1 => "red", 2 => "blue", _ => "unset" }), rows.Select(r => r.name));
        // Empty text and a header without rows both give an empty list, not null.
        Assert.Empty(XReader.Load<Row>("", '\t'));
        Assert.Empty(XReader.Load<Row>("id\tname\n", '\t'));
    }

    [Fact]
    public void Cells_fill_fields_by_type_and_cells_that_do_not_fit_leave_the_field_alone()
    {
        var rows = XReader.Load<Row>(Fixture("typed.tsv"), '\t');

        Assert.Equal(2, rows.Count);
        var (first, second) = (rows[0], rows[1]);
        Assert.Equal((7, "Red car", 1.5f, true), (first.id, first.name, first.speed, first.parked));
        // The cell "1,2,x" has three parts, so the vector is set and its unreadable part becomes
        // 0.
        Assert.Equal((new Vector3(1, 2, 0), Kind.Truck, "blue", 0L), (first.spot, first.kind, first.color, first.count));
        // The cell is "3,x,5": the part that is no number is dropped and the others keep their
        // order.
        Assert.Equal([3, 5], first.cells);
        // The cell is "a, b,,c": empty parts are dropped, but the space before b is kept.
        Assert.Equal(["a", " b", "c"], first.tags);

        // x, fast, true (not one character), 1,2 (two parts), Nope, and empty cells.
        Assert.Equal((0, "n", 0f, false), (second.id, second.name, second.speed, second.parked));
        // Here the vector and the enum keep their initial values, because "1,2" has too few parts
        // and "Nope" is no name of Kind.
        Assert.Equal((new Vector3(9, 9, 9), Kind.Car, "grey"), (second.spot, second.kind, second.color));
        // An empty cell leaves the list as it was; it does not clear it.
        Assert.Equal([0], second.cells);
        Assert.Equal(["none"], second.tags);

        // Of all the unfitting cells only one int text is reported; the float, bool, vector, enum
        // and long cells pass silently in this reader.
        Assert.Equal([(LogLevel.Warning, "Parse int fail: val x")], Lines(LogLevel.Warning, LogLevel.Error, LogLevel.Info));
    }

    [Fact]
    public void The_second_reader_logs_each_line_warns_about_unsupported_cells_and_knows_only_its_own_annotation()
    {
        string table = Fixture("typed.tsv");

        var rows = NuboReader.Load<Row>(table, '\t');

        // The header says "colour", which only an XName annotation lists, so this reader finds no
        // field for it and both colors stay empty.
        Assert.Equal(["", ""], rows.Select(r => r.color));
        // Every line is logged as name and value pairs, including columns without a field, such as
        // "unknown". The header's own line has no pairs.
        Assert.Equal(
        [
            "line[0]: ",
            "line[1]: id: 7 - name: Red car - speed: 1.5 - parked: 1 - spot: 1,2,x - kind: Truck - cells: 3,x,5 - tags: a, b,,c - colour: blue - count: 9 - unknown: zzz - ",
            "line[2]: id: x - name: n - speed: fast - parked: true - spot: 1,2 - kind: Nope - cells:  - tags:  - colour: grey - count: 10 - ",
        ], Lines(LogLevel.Info).Select(l => l.Message));
        // The warnings come in cell order: the first row gives just the long, the second gives its
        // id, speed, parked and count. A float or bool cell is called unsupported only when its
        // text does not parse, as 1.5 and 1 in the first row show.
        Assert.Equal(
        [
            "Unsupported type: System.Int64",
            "Parse int fail: val x",
            "Unsupported type: System.Single",
            "Unsupported type: System.Boolean",
            "Unsupported type: System.Int64",
        ], Lines(LogLevel.Warning).Select(l => l.Message));

        // Renaming the header to "farbe", the name in the NuboName annotation, is enough to fill
        // the field.
        var annotated = NuboReader.Load<Row>(table.Replace("colour", "farbe", StringComparison.Ordinal), '\t');
        Assert.Equal(["blue", "grey"], annotated.Select(r => r.color));
    }

    [Fact]
    public void Extra_cells_warn_once_each_and_empty_header_cells_move_later_names_left()
    {
        var rows = XReader.Load<Row>(Fixture("extra_cells.tsv"), '\t');

        Assert.Equal([(1, "red"), (2, "blue")], rows.Select(r => (r.id, r.name)));
        // The list pattern on the tuple checks level and text together, so the same text at
        // another level would not count.
        Assert.Equal(2, log.Lines.Count(l => l is (LogLevel.Warning, DelimitedText.OUT_OF_RANGE_WARNING)));
    }

    [Fact]
    public void Several_annotations_name_one_field()
    {
        // The first text reaches the field through one XName and the second through the other; the
        // second also shows that the delimiter is the caller's choice.
        var rows = XReader.Load<Row>("farbe\nred\n", '\t').Concat(XReader.Load<Row>("colour,id\nblue,3", ','));
        Assert.Equal([("red", 0), ("blue", 3)], rows.Select(r => (r.color, r.id)));
    }

    [Fact]
    public void Vertical_data_fills_one_record_from_name_value_lines_ending_in_a_line_feed()
    {
        var row = XReader.LoadVerticalData<Row>(Fixture("vertical.txt"), '\t');

        Assert.NotNull(row);
        // " id" does not match (names are not trimmed); the last line has no line feed.
        Assert.Equal((7, "Redcar", 2.5f, false), (row.id, row.name, row.speed, row.parked));
        // With no text there is no record at all, unlike the table form, which returns an empty
        // list.
        Assert.Null(XReader.LoadVerticalData<Row>("", '\t'));
    }

    /// <summary>
    /// Texts with the pairs they must give. Both sides are trimmed, so " key \t value " gives "key"
    /// and "value". A line without a delimiter is a key with an empty value, and a blank line in
    /// the middle gives an empty pair, while a final line feed adds nothing.
    /// </summary>
    public static TheoryData<string, (string, string)[]> Pairs => new()
    {
        { Fixture("pairs.txt"), [("a", "bc"), ("d", "")] },
        { " key \t value \n\nlast\t", [("key", "value"), ("", ""), ("last", "")] },
        { "k\tv\n", [("k", "v")] },
        { "k\tv\nx", [("k", "v"), ("x", "")] },
        { "k\tvw", [("k", "vw")] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Key_value_lines_split_at_the_first_delimiter(string text, (string, string)[] pairs) =>
        Assert.Equal(pairs, XReader.GetHorizontalData(text, '\t'));

    /// <summary>
    /// Type, text, expected value and expected warning. Numbers that do not parse give 0 with a
    /// warning, and empty text for an int or enum gives false. Enums match by exact name, so
    /// "truck" and "1" give null. A vector with two parts gives zero here, though in a table the
    /// same cell leaves the field alone.
    /// </summary>
    public static TheoryData<Type, string, object?, string?> Values => new()
    {
        { typeof(string), "", "", null },
        { typeof(int), " 42 ", 42, null },
        { typeof(int), "4x", 0, "Parse int fail: val 4x" },
        { typeof(float), "-0.5", -0.5f, null },
        { typeof(float), "half", 0f, "Parse float fail: val half" },
        { typeof(int), "", false, null },
        { typeof(Kind), "", false, null },
        { typeof(bool), "1", true, null },
        { typeof(bool), "0", false, null },
        { typeof(bool), "true", null, null },
        { typeof(Vector3), "1,x,3", new Vector3(1, 0, 3), null },
        { typeof(Vector3), "1,2", Vector3.Zero, null },
        { typeof(Kind), "Truck", Kind.Truck, null },
        { typeof(Kind), "truck", null, null },
        { typeof(Kind), "1", null, null },
        { typeof(List<int>), "1,2", null, null },
        { typeof(List<string>), "a", null, null },
        { typeof(long), "5", null, null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Single_values_parse_by_type_and_failures_give_zero_or_nothing(Type type, string text, object? expected, string? warning)
    {
        // The value comes back as an object, so the comparison also tells types apart: an int 0
        // would not pass where false is expected.
        Assert.Equal(expected, XReader.GetValue(type, text));
        Assert.Equal(warning is null ? [] : [warning], Lines(LogLevel.Warning).Select(l => l.Message));
    }

    /// <summary>
    /// The names cover the game, the engine and the .NET libraries. Unknown, malformed and empty
    /// names must give null and not an exception.
    /// </summary>
    [Theory]
    [InlineData("Unpark.Game.Services.XLoader", typeof(XLoader))]
    [InlineData("System.Text.StringBuilder", typeof(System.Text.StringBuilder))]
    [InlineData("Unpark.Engine.TextAsset", typeof(TextAsset))]
    [InlineData("System.Text.RegularExpressions.Regex", typeof(System.Text.RegularExpressions.Regex))]
    [InlineData("Unpark.Game.Services.NoSuchRecord", null)]
    [InlineData("Not a, type name[", null)]
    [InlineData("", null)]
    public void Types_are_found_by_full_name_in_the_program_and_the_libraries_it_uses(string name, Type? expected) =>
        Assert.Equal(expected, Types.GetType(name));
}
