/*
 * Pins down how JsonRecords reads and writes plain records whose data sits in public fields.
 * JsonRecords.Over turns a source-generated serializer context into options, and FromJson and
 * ToJson take those options on each call. RecordsTestJson is generated with IncludeFields and
 * lists the records used here; PropertiesOnlyJson lacks that setting and serves only to be
 * refused. Rec and Item give the shapes under test: nested records, arrays, lists and strings that
 * may be null.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using AvatarStage.Engine.Json;

namespace AvatarStage.Engine.Tests.Json;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(JsonRecordsTests.Rec))]
[JsonSerializable(typeof(List<JsonRecordsTests.Item>))]
[JsonSerializable(typeof(JsonRecordsTests.Item[]))]
internal sealed partial class RecordsTestJson : JsonSerializerContext;

[JsonSerializable(typeof(JsonRecordsTests.Item))]
internal sealed partial class PropertiesOnlyJson : JsonSerializerContext;

public sealed class JsonRecordsTests
{
    /// <summary>
    /// One options object serves the whole class, so these tests also use it repeatedly for
    /// different root types.
    /// </summary>
    private static readonly JsonSerializerOptions Records = JsonRecords.Over(RecordsTestJson.Default);

    public sealed class Rec
    {
        public string? type;
        public int count;
        public Item[]? items;
        public List<Item>? list;
        public Rec[]? nested;
        public string?[]? words;
        /// <summary>
        /// A property among the fields: it must keep its initial value on reading and be absent
        /// from the written text.
        /// </summary>
        public string Ignored { get; set; } = "property";
    }

    public sealed class Item
    {
        public string? word;
        public float startTime;
    }

    public sealed class Unlisted
    {
        public int n;
    }

    [Fact]
    public void Reads_public_fields_by_name_ignores_unknown_keys_and_properties()
    {
        var r = JsonRecords.FromJson<Rec>("""{"type":"1","count":3,"extra":{"x":[1,2]},"Ignored":"no","items":[{"word":"你好","startTime":0.5}]}""", Records)!;
        Assert.Equal(("1", 3, "property"), (r.type, r.count, r.Ignored));
        Assert.Equal("你好", r.items![0].word);
        Assert.Equal(0.5f, r.items[0].startTime);
        // Writing follows the order in which the fields are declared, writes null fields out and
        // leaves the Chinese text unescaped.
        Assert.Equal("""{"type":"1","count":3,"items":[{"word":"你好","startTime":0.5}],"list":null,"nested":null,"words":null}""", JsonRecords.ToJson(r, Records));
    }

    /// <summary>
    /// The number's own text is kept, so 1.5 becomes "1.5", while null stays null and does not
    /// become an empty string.
    /// </summary>
    [Theory]
    [InlineData("""{"type":2}""", "2")]
    [InlineData("""{"type":1.5}""", "1.5")]
    [InlineData("""{"type":null}""", null)]
    public void A_number_in_a_string_field_is_read_as_its_text(string json, string? expected) =>
        Assert.Equal(expected, JsonRecords.FromJson<Rec>(json, Records)!.type);

    /// <summary>
    /// The three cases are text cut short, text that is no JSON at all, and a word in an int field.
    /// The leniency for numbers in string fields does not work the other way round.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"1",""")]
    [InlineData("not json")]
    [InlineData("""{"count":"three"}""")]
    public void Malformed_text_throws_a_json_exception(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<Rec>(json, Records));

    [Fact]
    public void The_null_literal_reads_as_no_record() => Assert.Null(JsonRecords.FromJson<Rec>("null", Records));

    [Fact]
    public void Null_records_in_arrays_and_lists_are_dropped_and_other_nulls_kept()
    {
        // Nulls go from the arrays and the list at both depths: items shrinks from three entries
        // to one, list becomes empty but not null, and the nested record's own items are cleaned
        // too.
        var r = JsonRecords.FromJson<Rec>("""
            {"items":[null,{"word":"a"},null],"list":[null],"nested":[{"items":[null,{"word":"b"}]},null],"words":["x",null]}
            """, Records)!;
        Assert.Equal(["a"], r.items!.Select(i => i.word));
        Assert.Empty(r.list!);
        Assert.Equal(["b"], Assert.Single(r.nested!).items!.Select(i => i.word));
        Assert.Equal(("x", null), (r.words![0], r.words[1])); // strings are no records
        // A null in place of the whole array is not a null record: the field stays null and is not
        // turned into an empty array.
        Assert.Null(JsonRecords.FromJson<Rec>("""{"items":null}""", Records)!.items);
        Assert.Equal("""[{"word":"a","startTime":0}]""", JsonRecords.ToJson(r.list!.Append(r.items![0]).ToList(), Records));
        Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<Rec>("""{"items":{"word":"a"}}""", Records));
        // The same dropping applies when the list or array is the root of the text, with the order
        // of the remaining records kept.
        Assert.Equal(["a", "b"], JsonRecords.FromJson<List<Item>>("""[null,{"word":"a"},{"word":"b"},null]""", Records)!.Select(i => i.word));
        Assert.Equal(["a"], JsonRecords.FromJson<Item[]>("""[{"word":"a"},null]""", Records)!.Select(i => i.word));
    }

    [Fact]
    public void A_context_that_leaves_fields_out_is_refused_and_an_unlisted_record_named()
    {
        // The missing setting is caught when the options are built, before any record could be
        // read with its fields silently left empty. A type the context does not list is only found
        // when it is read, and the message names it.
        Assert.Contains("IncludeFields", Assert.Throws<ArgumentException>(() => JsonRecords.Over(PropertiesOnlyJson.Default)).Message);
        Assert.Contains(nameof(Unlisted), Assert.Throws<NotSupportedException>(() => JsonRecords.FromJson<Unlisted>("{}", Records)).Message);
    }
}
