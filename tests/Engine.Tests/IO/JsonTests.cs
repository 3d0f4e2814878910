/*
 * Pins down the text that Json writes and how it reads text back, using small nested types that
 * mix fields, properties, an enum, a list and a nested record. Most checks go through text: a
 * sample is written, read and written again, and the strings are compared, because the sample
 * types define no equality of their own. Separate tests cover overwriting an existing object,
 * reporting errors without throwing, and floats that plain JSON numbers cannot hold.
 */
using System.Text.Json;

namespace CityBus.Engine.Tests.IO;

public sealed class JsonTests
{
    /// <summary>
    /// The gap before 7 tells a number from a position: Tourist is third in the list but must be
    /// written as 7.
    /// </summary>
    public enum Kind { School = 0, City = 1, Tourist = 7 }

    public sealed class Inner
    {
        public int Seats = 40;
        public string Colour = "yellow";
    }

    public sealed class Rec
    {
        public int Level = 1;
        public string Name = "";
        public Kind Kind;
        public float Volume = 1f;
        public List<int> Unlocked = new();
        public Inner Bus = new();
        /// <summary>
        /// Static, so it must not appear in the exact text expected of Sample.
        /// </summary>
        public static int Ignored = 5;
    }

    public class Mixed
    {
        /// <summary>
        /// Declared first but without storage of its own, it is expected after A, B and C. Its
        /// value is 1 + 3 = 4.
        /// </summary>
        public int Total => A + C;
        public int A = 1;
        public int B { get; set; } = 2;
        public int C = 3;
    }

    public sealed class MoreMixed : Mixed
    {
        public int D { get; set; } = 4;
        public int E = 5;
    }

    public sealed class Wrapper<T>
    {
        public List<T> Data = new();
    }

    /// <summary>
    /// Returns a new object on each call, so a test may overwrite its copy. The name holds quotes,
    /// a non-ASCII letter and angle brackets, of which only the quotes may be escaped.
    /// </summary>
    private static Rec Sample() => new()
    {
        Level = 3, Name = "Zoë \"Depot\" <1>", Kind = Kind.Tourist, Volume = 0.1f, Unlocked = { 1, 2 }, Bus = new Inner { Seats = 12 },
    };

    [Fact]
    public void A_record_always_gives_the_same_text_with_enums_as_numbers_in_declaration_order()
    {
        var text = Json.ToJson(Sample());
        Assert.Equal(text, Json.ToJson(Sample()));
        Assert.Equal(
            "{\"Level\":3,\"Name\":\"Zoë \\\"Depot\\\" <1>\",\"Kind\":7,\"Volume\":0.1,\"Unlocked\":[1,2],\"Bus\":{\"Seats\":12,\"Colour\":\"yellow\"}}",
            text);
        var back = Json.FromJson<Rec>(text)!;
        Assert.Equal(text, Json.ToJson(back));
    }

    [Fact]
    public void Fields_and_properties_keep_their_declaration_order_base_class_first()
    {
        Assert.Equal("{\"A\":1,\"B\":2,\"C\":3,\"Total\":4}", Json.ToJson(new Mixed()));
        Assert.Equal("{\"A\":1,\"B\":2,\"C\":3,\"Total\":4,\"D\":4,\"E\":5}", Json.ToJson(new MoreMixed()));
    }

    [Fact]
    public void Pretty_text_puts_one_key_per_line_with_four_space_indents()
    {
        var pretty = Json.ToJson(Sample(), prettyPrint: true);
        Assert.DoesNotContain("\r", pretty);
        var lines = pretty.Split('\n');
        foreach (var key in new[] { "Level", "Name", "Kind", "Volume", "Unlocked", "Bus", "Seats", "Colour" })
            Assert.Single(lines, l => l.Contains($"\"{key}\":"));
        // Splitting on the quote and colon that end a key gives one piece more than there are
        // keys, so a count of 1 means the line holds a single key.
        Assert.All(lines.Where(l => l.Contains("\":")), l => Assert.Equal(1, l.Split("\":").Length - 1));
        Assert.Contains("    \"Level\": 3,", lines);
        Assert.Contains("        \"Seats\": 12,", lines);
        Assert.Equal(Json.ToJson(Sample()), Json.ToJson(Json.FromJson<Rec>(pretty)));
    }

    [Fact]
    public void Overwrite_keeps_absent_keys_and_ignores_unknown_ones()
    {
        var rec = Sample();
        // The value of the unknown key is itself nested, so the reader has to skip a whole
        // structure before it reaches Kind and Bus.
        Json.FromJsonOverwrite("{\"Level\": 9, \"Bogus\": [1, {\"x\": 2}], \"Kind\": 1, \"Bus\": {\"Seats\": 50}}", rec);
        Assert.Equal((9, Kind.City, "Zoë \"Depot\" <1>", 0.1f), (rec.Level, rec.Kind, rec.Name, rec.Volume));
        Assert.Equal(new[] { 1, 2 }, rec.Unlocked);
        Assert.Equal(50, rec.Bus.Seats);
        Assert.Equal(5, Rec.Ignored);
    }

    [Theory]
    [InlineData("{\"Level\": 4, \"Name\": 12}")]
    [InlineData("{\"Level\": 4, \"Unlocked\": \"x\"}")]
    [InlineData("[1]")]
    [InlineData("{\"Level\": 4")]
    public void Overwrite_with_bad_text_throws_and_changes_nothing(string json)
    {
        // The first two texts and the last hold a valid Level of 4 before the error. A reader that
        // assigned values as it went would leave 4 in place of the sample's 3.
        var rec = Sample();
        var before = Json.ToJson(rec);
        Assert.ThrowsAny<JsonException>(() => Json.FromJsonOverwrite(json, rec));
        Assert.Equal(before, Json.ToJson(rec));
    }

    [Fact]
    public void Lists_of_records_read_and_write_also_inside_a_data_wrapper()
    {
        var list = new List<Rec> { Sample(), new() };
        var text = Json.ToJson(list);
        var back = Json.FromJson<List<Rec>>(text)!;
        Assert.Equal(2, back.Count);
        Assert.Equal(Kind.Tourist, back[0].Kind);
        Assert.Equal(text, Json.ToJson(back));

        // Keys missing from the text keep the field initialisers: the first item gets "yellow" and
        // the second gets 40 seats.
        var wrapped = Json.FromJson<Wrapper<Inner>>("{\"Data\":[{\"Seats\":1},{\"Colour\":\"red\",\"Extra\":true}]}")!;
        Assert.Equal(new[] { (1, "yellow"), (40, "red") }, wrapped.Data.Select(i => (i.Seats, i.Colour)));
    }

    [Fact]
    public void Text_that_is_not_a_record_is_an_error_not_a_crash()
    {
        Assert.Null(Json.TryFromJson<Rec>("{\"Level\": \"three\"}", out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Null(Json.TryFromJson<Rec>("", out error));
        Assert.NotNull(error);
        // Comments and a trailing comma are accepted, so this text loads although strict JSON
        // forbids both.
        Assert.Equal(2, Json.TryFromJson<Rec>("{\"Level\": 2, // note\n}", out error)!.Level);
    }

    [Fact]
    public void Floats_round_trip_and_non_numbers_survive_as_named_literals()
    {
        var rec = new Rec { Volume = float.NaN };
        Assert.Contains("\"Volume\":\"NaN\"", Json.ToJson(rec));
        Assert.True(float.IsNaN(Json.FromJson<Rec>(Json.ToJson(rec))!.Volume));
        // The comparison is exact, so the written digits must identify the same float again,
        // including one third, a small exponent and the largest finite value.
        foreach (var v in new[] { 0.1f, 1f / 3f, 1e-7f, 123456.79f, float.MaxValue })
            Assert.Equal(v, Json.FromJson<Rec>(Json.ToJson(new Rec { Volume = v }))!.Volume);
    }
}
