/*
 * Pins down how Json maps records to text and back: which fields take part, their order, how
 * missing, null or malformed input is treated, and which values survive a round trip. The nested
 * types are sample records, each shaped to reach particular rules, and their unusual initial
 * values show whether a field was read, defaulted or left alone. Most tests write a record and
 * compare the exact text, or read text and inspect the result. The last tests cover cloning,
 * quoting, pooled buffers and the warning for skipped entries.
 */
using Engine.Data;

namespace Engine.Tests.Data;

public class JsonRecordTests
{
    /// <summary>
    /// Enums travel as their integers, so B is written as 2, and the name "B" is rejected on
    /// reading.
    /// </summary>
    public enum Kind
    {
        None,
        A,
        B,
    }

    /// <summary>
    /// Inherited fields come before the derived type's own, so "a" leads the text of a Rec.
    /// </summary>
    public class BaseRec
    {
        public int a = 1;
    }

    /// <summary>
    /// The defaults 7 and "in" differ from zero and null, so a record filled with defaults can be
    /// told from a blank one.
    /// </summary>
    public class Inner
    {
        public int n = 7;
        public string? s = "in";
    }

    /// <summary>
    /// Mixes fields that are serialised with members that are not; adding, removing or moving a
    /// serialised field changes the exact text and the field list expected below.
    /// </summary>
    public class Rec : BaseRec
    {
        public string? name = "x";
        public float f;
        public double d;
        public Kind kind;
        public Inner? inner;
        public int[]? arr;
        public List<Inner>? list;
        /// <summary>
        /// Left out in both directions: it is absent from written text, and a "skip" key leaves the
        /// 5 in place.
        /// </summary>
        [NonSerialized]
        public int skip = 5;
        public readonly int ro = 3;
        public static int Static = 4;
        /// <summary>
        /// The attribute brings a private field in under its own name, at its declared place
        /// between list and ggIndex.
        /// </summary>
        [Persisted]
        private int hidden;
        /// <summary>
        /// An old key is accepted for reading when "ggIndex" is absent; writing uses the current
        /// name.
        /// </summary>
        [FormerNames("indexOfGG")]
        public int ggIndex;
        public bool on;
        public Dictionary<string, int>? map;

        /// <summary>
        /// Properties are not serialised, so a "Prop" key counts as unknown and the 9 stays.
        /// </summary>
        public int Prop { get; set; } = 9;

        /// <summary>
        /// Lets the tests reach the private field; being a property, it adds no key of its own.
        /// </summary>
        public int Hidden
        {
            get => hidden;
            set => hidden = value;
        }
    }

    public class Values
    {
        public Vec2 v2;
        public Vec3 v3;
        public Vec4 v4;
        public Quat q;
        public Rgba c;
        public Rgba8 c8;
        public Rect2 r;
        public RngState s;
    }

    /// <summary>
    /// Refers to its own type directly through child and indirectly through Other.back, so filling
    /// null records with defaults would not end without a stop rule.
    /// </summary>
    public class Node
    {
        public int v;
        public Node? child;
        public Other? other;
    }

    public class Other
    {
        public Node? back;
        public List<Inner>? items;
    }

    /// <summary>
    /// Combines a struct, an enum list, a nullable number and an array of records, whose null
    /// handling differs from that of a plain record field.
    /// </summary>
    public class Mixed
    {
        public Bounds3 box;
        public List<Kind>? kinds;
        public int? maybe;
        public Inner[]? inners;
    }

    public class Optional
    {
        /// <summary>
        /// Affects reading only: a null here is still written as a record of defaults, like its
        /// neighbour.
        /// </summary>
        [NoDefaultRecord]
        public Inner? kept;
        public Inner? filled;
    }

    /// <summary>A record field marked to stay empty reads as none when its key is missing or null; its neighbour is filled.</summary>
    [Theory]
    [InlineData("{}", null)]
    [InlineData("{\"kept\":null,\"filled\":null}", null)]
    [InlineData("{\"kept\":{\"n\":2}}", 2)]
    public void A_record_field_marked_no_default_record_reads_as_none_when_its_key_is_missing_or_null(string json, int? n)
    {
        var read = Json.Read<Optional>(json)!;

        Assert.Equal(n, read.kept?.n);
        // None of the three inputs gives "filled" a record, so the default 7 appears each time.
        Assert.Equal(7, read.filled!.n);

        // Written as any record field: an empty one as a record of defaults.
        Assert.Equal("{\"kept\":{\"n\":7,\"s\":\"in\"},\"filled\":{\"n\":7,\"s\":\"in\"}}", Json.Write(new Optional()));
    }

    public class Numbers
    {
        public float f;
        public double d;
        public long l;
        public uint u;
        public byte b;
    }

    [Fact]
    public void Fields_are_written_in_declaration_order_base_first_with_null_records_as_defaults()
    {
        // inner is left null yet is written as a default record, while the null arr and list are
        // written as null.
        var rec = new Rec { Hidden = 2 };
        Assert.Equal(
            "{\"a\":1,\"name\":\"x\",\"f\":0,\"d\":0,\"kind\":0,\"inner\":{\"n\":7,\"s\":\"in\"},\"arr\":null,\"list\":null,\"hidden\":2,\"ggIndex\":0,\"on\":false}",
            Json.Write(rec));
    }

    /// <summary>
    /// Each row holds the text, a function that picks what to look at, and the expected value.
    /// Tuples check several fields at once: (5, 3, 9) shows that skip, ro and Prop all kept their
    /// initial values.
    /// </summary>
    public static TheoryData<string, Func<Rec, object?>, object?> ReadCases => new()
    {
        // missing keys keep the constructor's values
        { "{}", r => r.name, "x" },
        { "{}", r => r.a, 1 },
        // unknown keys of any shape are ignored
        { "{\"zzz\":{\"a\":[1,{\"b\":null}]},\"a\":5}", r => r.a, 5 },
        // duplicates: the last wins
        { "{\"a\":5,\"a\":6}", r => r.a, 6 },
        // keys are case-sensitive
        { "{\"A\":5}", r => r.a, 1 },
        // not-serialised and read-only fields are not read
        { "{\"skip\":9,\"ro\":8,\"Prop\":1}", r => (r.skip, r.ro, r.Prop), (5, 3, 9) },
        // a non-public field marked persisted is read
        { "{\"hidden\":4}", r => r.Hidden, 4 },
        // enums are integers, any integer
        { "{\"kind\":2}", r => r.kind, Kind.B },
        { "{\"kind\":-17}", r => (int)r.kind, -17 },
        // former names: read when the own key is absent; the own key wins in either order
        { "{\"indexOfGG\":4}", r => r.ggIndex, 4 },
        { "{\"ggIndex\":1,\"indexOfGG\":4}", r => r.ggIndex, 1 },
        { "{\"indexOfGG\":4,\"ggIndex\":1}", r => r.ggIndex, 1 },
        // a nested record missing or null is filled with a default record
        { "{}", r => r.inner?.n, 7 },
        { "{\"inner\":null}", r => r.inner?.s, "in" },
        { "{\"inner\":{\"n\":2}}", r => (r.inner!.n, r.inner.s), (2, "in") },
        // arrays: missing keeps the constructor's, null is none, [] stays empty
        { "{}", r => r.arr is null, true },
        { "{\"arr\":null}", r => r.arr is null, true },
        { "{\"arr\":[]}", r => r.arr!.Length, 0 },
        { "{\"arr\":[3,4]}", r => r.arr![1], 4 },
        // an empty record place reads as no record, not as a record of defaults
        { "{\"list\":[null,{\"n\":1}]}", r => (r.list![0] is null, r.list[1].n), (true, 1) },
        // a null where the element type cannot hold one is skipped
        { "{\"arr\":[3,null,4]}", r => string.Join(",", r.arr!), "3,4" },
        // booleans; dictionaries are not serialised, so their key is unknown
        { "{\"on\":true}", r => r.on, true },
        { "{\"map\":{\"a\":1}}", r => r.map is null, true },
        // strings: null is none, "" stays "", escapes and non-ASCII
        { "{\"name\":null}", r => r.name, null },
        { "{\"name\":\"\"}", r => r.name, "" },
        { "{\"name\":\"\\u00e9\\n\\\"\u7b80\"}", r => r.name, "é\n\"简" },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Reading_starts_from_a_new_record_and_sets_only_present_keys(string json, Func<Rec, object?> pick, object? expected)
    {
        var rec = Json.Read<Rec>(json)!;
        Assert.Equal(expected, pick(rec));
    }

    /// <summary>
    /// Blank text, a bare null and a null string all mean no record, which differs from "{}", a
    /// record with its defaults.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n\t")]
    [InlineData("null")]
    [InlineData(" null ")]
    [InlineData(null)]
    public void Empty_text_gives_none(string? json)
    {
        Assert.Null(Json.Read<Rec>(json));
        Assert.Null(Json.Read(json, typeof(Rec)));
    }

    /// <summary>
    /// The second value is a piece of the expected message. It is empty for syntax errors, where
    /// any message passes that check and only the reported position matters. 1e2 equals 100 but is
    /// refused because of its form, and 3000000000 is past the 32-bit maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{", "")]
    [InlineData("{\"a\":1,}", "")]
    [InlineData("{/*c*/\"a\":1}", "")]
    [InlineData("{'a':1}", "")]
    [InlineData("{\"a\":1} x", "")]
    [InlineData("[1]", "Expected an object")]
    [InlineData("{\"a\":1.5}", "Expected a 32-bit integer")]
    [InlineData("{\"a\":1e2}", "Expected a 32-bit integer")]
    [InlineData("{\"a\":3000000000}", "Expected a 32-bit integer")]
    [InlineData("{\"a\":\"1\"}", "Expected a 32-bit integer")]
    [InlineData("{\"kind\":\"A\"}", "Expected an integer for Kind")]
    [InlineData("{\"f\":\"fast\"}", "Expected a number")]
    [InlineData("{\"f\":true}", "Expected a number")]
    [InlineData("{\"name\":5}", "Expected a string")]
    [InlineData("{\"arr\":{}}", "Expected an array")]
    [InlineData("{\"inner\":[]}", "Expected an object for Inner")]
    [InlineData("{\"name\":tru}", "")]
    [InlineData("{\"on\":1}", "Expected true or false")]
    [InlineData("{\"on\":\"true\"}", "Expected true or false")]
    public void Malformed_input_raises_an_error_naming_the_position(string json, string fragment)
    {
        var e = Assert.Throws<JsonReadException>(() => Json.Read<Rec>(json));
        Assert.Contains(fragment, e.Message);
        Assert.Contains("line 1, position", e.Message);
        Assert.True(e.Position >= 1);
        // TryRead must report the same failure as a false result with the identical message,
        // instead of throwing.
        Assert.False(Json.TryRead<Rec>(json, out _, out var message));
        Assert.Equal(e.Message, message);
    }

    [Fact]
    public void Errors_report_the_line_and_depth_is_limited_to_64()
    {
        var e = Assert.Throws<JsonReadException>(() => Json.Read<Rec>("{\n  \"a\": 1,\n  \"kind\": \"B\"\n}"));
        Assert.Equal(3, e.Line);
        // Positions count from 1 and point at the start of the offending value: two spaces, six
        // characters of key, a colon and a space put the quote of "B" at 11.
        Assert.Equal(11, e.Position);

        // The object is the first level and the arrays add depth - 1, so Nested(64) has 63 arrays.
        // The key "x" is unknown to Rec, so the limit also holds inside values that are skipped.
        string Nested(int depth) => "{\"x\":" + string.Concat(Enumerable.Repeat("[", depth - 1)) + string.Concat(Enumerable.Repeat("]", depth - 1)) + "}";
        Assert.NotNull(Json.Read<Rec>(Nested(64)));
        Assert.Throws<JsonReadException>(() => Json.Read<Rec>(Nested(65)));
    }

    /// <summary>
    /// Includes negative zero and the extremes of the range. Cast to float, the largest values
    /// become infinities and 1e-300 becomes zero, so the float field meets those cases too.
    /// </summary>
    public static TheoryData<double> Doubles => new()
    {
        0.1, 1.0 / 3.0, -0.0, double.Epsilon, double.MaxValue, double.MinValue, 1e-300, 123456789.123456789, 2.2250738585072014E-308, 0.30000000000000004,
    };

    [Theory]
    [MemberData(nameof(Doubles))]
    public void Doubles_and_floats_round_trip_to_the_same_bits(double value)
    {
        var n = new Numbers { d = value, f = (float)value, l = long.MinValue, u = uint.MaxValue, b = 255 };
        var json = Json.Write(n);
        Assert.DoesNotContain(" ", json);
        var back = Json.Read<Numbers>(json)!;
        // Comparing bits catches a lost sign on zero, which == would let through.
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(back.d));
        Assert.Equal(BitConverter.SingleToInt32Bits((float)value), BitConverter.SingleToInt32Bits(back.f));
        Assert.Equal(long.MinValue, back.l);
        Assert.Equal(uint.MaxValue, back.u);
    }

    [Theory]
    [InlineData(double.NaN, "\"NaN\"")]
    [InlineData(double.PositiveInfinity, "\"Infinity\"")]
    [InlineData(double.NegativeInfinity, "\"-Infinity\"")]
    public void Non_finite_numbers_are_written_as_strings_and_read_back(double value, string text)
    {
        var json = Json.Write(new Numbers { d = value, f = (float)value });
        // JSON has no literal for these values, so they go out as quoted names, with f before d as
        // declared.
        Assert.Contains("\"f\":" + text + ",\"d\":" + text, json);
        var back = Json.Read<Numbers>(json)!;
        // Assert.Equal treats NaN as equal to NaN, so one assertion serves the three rows.
        Assert.Equal(value, back.d);
        Assert.Equal((float)value, back.f);
    }

    [Fact]
    public void Engine_values_use_their_small_objects_and_missing_components_read_zero()
    {
        var v = new Values
        {
            v2 = new Vec2(1, 2),
            v3 = new Vec3(1, 2, 3),
            v4 = new Vec4(1, 2, 3, 4),
            q = default,
            c = new Rgba(2f, 0.5f, 0, 1),
            c8 = new Rgba8(1, 2, 3, 4),
            r = new Rect2(1, 2, 3, 4),
            s = new RngState(-1, 2, int.MinValue, 4),
        };
        var json = Json.Write(v);
        Assert.Equal(
            "{\"v2\":{\"x\":1,\"y\":2},\"v3\":{\"x\":1,\"y\":2,\"z\":3},\"v4\":{\"x\":1,\"y\":2,\"z\":3,\"w\":4}," +
            "\"q\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0},\"c\":{\"r\":2,\"g\":0.5,\"b\":0,\"a\":1},\"c8\":{\"r\":1,\"g\":2,\"b\":3,\"a\":4}," +
            "\"r\":{\"x\":1,\"y\":2,\"width\":3,\"height\":4},\"s\":{\"s0\":-1,\"s1\":2,\"s2\":-2147483648,\"s3\":4}}",
            json);
        var back = Json.Read<Values>(json)!;
        // Writing the copy again and comparing text covers every component without relying on
        // equality for each value type.
        Assert.Equal(json, Json.Write(back));
        Assert.True(back.q.IsZero);

        // Components without a key read as zero, so only y is set. 4294967295 is the unsigned form
        // of the same 32 bits as -1 and is accepted for generator state, whereas a plain int field
        // rejects numbers beyond its range.
        var partial = Json.Read<Values>("{\"v3\":{\"y\":5},\"s\":{\"s0\":4294967295}}")!;
        Assert.Equal(new Vec3(0, 5, 0), partial.v3);
        Assert.Equal(-1, partial.s.s0);
    }

    [Fact]
    public void Recursive_record_types_stay_empty_where_the_type_is_already_being_filled()
    {
        // The root Node is being filled, so child stays null. Other is a new type and gets a
        // record, but its back would be a Node again and stays null. items is a list, not a
        // record, so it is not filled either.
        var node = Json.Read<Node>("{}")!;
        Assert.Null(node.child);
        Assert.NotNull(node.other);
        Assert.Null(node.other!.back);
        Assert.Null(node.other.items);

        Assert.Equal("{\"v\":0,\"child\":null,\"other\":{\"back\":null,\"items\":null}}", Json.Write(new Node()));

        // A real cycle in the data has no end to write, so the writer must raise its own
        // exception.
        var cyclic = new Node();
        cyclic.child = cyclic;
        Assert.Throws<JsonWriteException>(() => Json.Write(cyclic));
    }

    [Fact]
    public void Struct_records_enum_lists_and_optional_numbers_round_trip()
    {
        // Bounds3 takes a centre and a full size, so a size of 2 is written as extents of 1. Kind
        // 9 has no name but keeps its number, and a null element stays null in an array, unlike a
        // null record field.
        var m = new Mixed
        {
            box = new Bounds3(new Vec3(1, 2, 3), new Vec3(2, 2, 2)),
            kinds = [Kind.B, (Kind)9],
            maybe = null,
            inners = [new Inner { n = 1 }, null!],
        };
        var json = Json.Write(m);
        Assert.Equal(
            "{\"box\":{\"center\":{\"x\":1,\"y\":2,\"z\":3},\"extents\":{\"x\":1,\"y\":1,\"z\":1}},\"kinds\":[2,9]," +
            "\"maybe\":null,\"inners\":[{\"n\":1,\"s\":\"in\"},null]}",
            json);
        var back = Json.Read<Mixed>(json)!;
        Assert.Equal(m.box, back.box);
        Assert.Equal(m.kinds, back.kinds);
        Assert.Null(back.maybe);
        Assert.Null(back.inners![1]);
        Assert.Equal(4, Json.Read<Mixed>("{\"maybe\":4}")!.maybe);
        // The reported names follow the order in which the fields are written, including the
        // private hidden and excluding skip, ro, Static, map and the properties.
        Assert.Equal(new[] { "box", "kinds", "maybe", "inners" }, Json.SerialisedFields(typeof(Mixed)).Select(f => f.Name));
        Assert.Equal(new[] { "a", "name", "f", "d", "kind", "inner", "arr", "list", "hidden", "ggIndex", "on" }, Json.SerialisedFields(typeof(Rec)).Select(f => f.Name));
    }

    /// <summary>
    /// The underlying type sets the accepted range, here -128 to 127.
    /// </summary>
    public enum Tiny : sbyte
    {
        Low = sbyte.MinValue,
        High = sbyte.MaxValue,
    }

    /// <summary>
    /// The top value exceeds the signed 64-bit maximum, so passing it through a long would print -1
    /// instead of 18446744073709551615.
    /// </summary>
    public enum Wide : ulong
    {
        Top = ulong.MaxValue,
    }

    public enum Word : ushort
    {
        Top = ushort.MaxValue,
    }

    /// <summary>
    /// Repeats the enum widths inside a struct, where a value set on a boxed copy would be lost
    /// unless the struct is stored back.
    /// </summary>
    public struct Widths
    {
        public Tiny tiny;
        public Word word;
        public Wide wide;
        public long plain;
    }

    public class Widened
    {
        public Tiny tiny;
        public Word word;
        public Wide wide;
        public Widths inner;
    }

    [Fact]
    public void Enums_of_every_width_and_struct_fields_keep_their_values_on_every_pass()
    {
        // Several passes: the first go through reflection, later ones through compiled accessors.
        var w = new Widened { tiny = Tiny.Low, word = Word.Top, wide = Wide.Top, inner = new Widths { tiny = Tiny.High, word = (Word)7, wide = (Wide)5, plain = -3 } };
        const string expected = "{\"tiny\":-128,\"word\":65535,\"wide\":18446744073709551615,\"inner\":{\"tiny\":127,\"word\":7,\"wide\":5,\"plain\":-3}}";
        for (var pass = 0; pass < 3; pass++)
        {
            Assert.Equal(expected, Json.Write(w));
            var back = Json.Read<Widened>(expected)!;
            Assert.Equal((w.tiny, w.word, w.wide), (back.tiny, back.word, back.wide));
            Assert.Equal(w.inner, back.inner);
        }

        // 128 is one past the top of sbyte and must be refused, not wrapped round to -128.
        Assert.Throws<JsonReadException>(() => Json.Read<Widened>("{\"tiny\":128}"));
    }

    [Fact]
    public void Run_time_types_and_deep_copies()
    {
        var o = Json.Read("{\"a\":3,\"inner\":{\"n\":4}}", typeof(Rec))!;
        var rec = Assert.IsType<Rec>(o);
        rec.list = [new Inner { n = 1, s = null }];
        // The copy needs its own nested records, so inner must be a different object while both
        // write the same text. The null string inside the list stays null, because only record
        // fields are filled with defaults.
        var copy = Json.Clone(rec);
        Assert.NotSame(rec.inner, copy.inner);
        Assert.Equal(Json.Write(rec), Json.Write(copy));
        Assert.Null(copy.list![0].s);
    }

    [Fact]
    public void Quote_escapes_only_quotes_backslash_and_controls()
    {
        // The newline takes its short escape and the other control character the four-digit form;
        // accented letters, Chinese, the emoji, the slash and angle brackets pass through as they
        // are.
        Assert.Equal("\"a\\\"b\\\\c\\n\\u0001é简😀/<>\"", Json.Quote("a\"b\\c\n\u0001é简😀/<>"));
    }

    [Fact]
    public void A_lone_surrogate_is_written_as_an_escape_and_reads_back_exactly()
    {
        // Built from code units: attribute data would not carry a lone half intact.
        (string Text, string Quoted)[] cases =
        [
            ("cut" + '\uD83D', "\"cut\\ud83d\""),              // a text cut after the first half of a pair
            ('\uDE00' + "tail", "\"\\ude00tail\""),            // one starting with the second half
            (new string(['\uDE00', '\uD83D']), "\"\\ude00\\ud83d\""), // halves in the wrong order
            ("a😀\\\"\n" + '\uD800', "\"a😀\\\\\\\"\\n\\ud800\""),
        ];
        foreach (var (text, quoted) in cases)
        {
            // Valid pairs stay as characters, while a half without its partner becomes a lowercase
            // escape; reading that back must restore the same code unit, not a replacement
            // character.
            Assert.Equal(quoted, Json.Quote(text));
            var back = Json.Read<Inner>(Json.Write(new Inner { s = text }))!;
            Assert.Equal(text, back.s);
        }

        // Two escapes that form a pair join into one character. In the next case the first half is
        // followed by "x", so it stays alone, and "\/" reads as a plain slash.
        Assert.Equal("😀", Json.Read<Inner>("{\"s\":\"\\uD83D\\uDE00\"}")!.s);
        Assert.Equal('\uD83D' + "x/é", Json.Read<Inner>("{\"s\":\"\\uD83Dx\\/\\u00e9\"}")!.s);
    }

    [Fact]
    public void A_pooled_write_and_a_read_from_a_buffer_match_the_string_forms()
    {
        var rec = new Rec { name = "pooled \"text\"", arr = [1, 2], inner = new Inner { n = 3 } };
        var expected = Json.Write(rec);
        // The pooled text is borrowed until disposal, so Span and ToString are used inside this
        // block.
        using (var pooled = Json.WritePooled(rec))
        {
            Assert.Equal(expected, pooled.Span.ToString());

            // The buffer is the thread's writer: a write made meanwhile still gets its own text.
            Assert.Equal(Json.Write(new Inner()), Json.Write((object)new Inner()));
            Assert.Equal(expected, pooled.ToString());

            var back = Assert.IsType<Rec>(Json.Read(pooled.Span, typeof(Rec)));
            Assert.Equal(expected, Json.Write(back));
        }

        // The span overload follows the string rules: blank text gives null and text cut short
        // raises an error.
        Assert.Null(Json.Read(" \n".AsSpan(), typeof(Rec)));
        Assert.Throws<JsonReadException>(() => Json.Read("{\"a\":".AsSpan(), typeof(Rec)));
    }

    [Fact]
    public void A_skipped_null_entry_is_one_warning_naming_its_place()
    {
        // The warning goes to the engine's log, and the host gives the test access to its entries.
        using var host = new TestSupport.HeadlessHost();
        var rec = Json.Read<Rec>("{\"arr\":[3,\n null]}")!;
        Assert.Equal([3], rec.arr!);
        var line = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("A null entry in a list of Int32 was skipped (line 2, position 2)", line.Text);
    }
}
