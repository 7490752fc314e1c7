/*
 * Pins down how JSON text maps to plain record classes and back. Public fields take part under
 * their exact names and properties do not. Rec and Item provide the field shapes that matter:
 * strings, numbers, arrays, lists, nested records and plain string arrays. The tests also settle
 * which odd inputs are tolerated and which raise a JsonException.
 */
using System.Text.Json;
using AvatarStage.Engine.Json;

namespace AvatarStage.Engine.Tests.Json;

public sealed class JsonRecordsTests
{
    public sealed class Rec
    {
        public string? type;
        public int count;
        public Item[]? items;
        public List<Item>? list;
        public Rec[]? nested;
        public string?[]? words;
        /// <summary>
        /// The initial value serves as a marker: it must survive a document that has an "Ignored"
        /// key, and must not appear in the written text.
        /// </summary>
        public string Ignored { get; set; } = "property";
    }

    public sealed class Item
    {
        public string? word;
        public float startTime;
    }

    [Fact]
    public void Reads_public_fields_by_name_ignores_unknown_keys_and_properties()
    {
        var r = JsonRecords.FromJson<Rec>("""{"type":"1","count":3,"extra":{"x":[1,2]},"Ignored":"no","items":[{"word":"你好","startTime":0.5}]}""")!;
        Assert.Equal(("1", 3, "property"), (r.type, r.count, r.Ignored));
        Assert.Equal("你好", r.items![0].word);
        Assert.Equal(0.5f, r.items[0].startTime);
        // Fields are written in declaration order and null ones are kept as null. The unknown
        // "extra" key is not carried through.
        Assert.Equal("""{"type":"1","count":3,"items":[{"word":"你好","startTime":0.5}],"list":null,"nested":null,"words":null}""", JsonRecords.ToJson(r));
    }

    [Theory]
    [InlineData("""{"type":2}""", "2")]
    [InlineData("""{"type":1.5}""", "1.5")]
    [InlineData("""{"type":null}""", null)]
    public void A_number_in_a_string_field_is_read_as_its_text(string json, string? expected) =>
        Assert.Equal(expected, JsonRecords.FromJson<Rec>(json)!.type);

    /// <summary>
    /// Three kinds of failure: text that breaks off, text that is no JSON, and valid JSON whose
    /// value doesn't fit the field. The leniency for numbers in string fields has no counterpart
    /// for words in number fields.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"1",""")]
    [InlineData("not json")]
    [InlineData("""{"count":"three"}""")]
    public void Malformed_text_throws_a_json_exception(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<Rec>(json));

    [Fact]
    public void The_null_literal_reads_as_no_record() => Assert.Null(JsonRecords.FromJson<Rec>("null"));

    [Fact]
    public void Null_records_in_arrays_and_lists_are_dropped_and_other_nulls_kept()
    {
        // Nulls are placed first, last, alone and one level down, so dropping them must work for
        // arrays and lists and also inside nested records.
        var r = JsonRecords.FromJson<Rec>("""
            {"items":[null,{"word":"a"},null],"list":[null],"nested":[{"items":[null,{"word":"b"}]},null],"words":["x",null]}
            """)!;
        Assert.Equal(["a"], r.items!.Select(i => i.word));
        Assert.Empty(r.list!);
        Assert.Equal(["b"], Assert.Single(r.nested!).items!.Select(i => i.word));
        Assert.Equal(("x", null), (r.words![0], r.words[1])); // strings are no records
        // A null in place of the whole array is kept as null and does not become an empty array.
        Assert.Null(JsonRecords.FromJson<Rec>("""{"items":null}""")!.items);
        Assert.Equal("""[{"word":"a","startTime":0}]""", JsonRecords.ToJson(r.list!.Append(r.items![0]).ToList()));
        // A single object is not wrapped into a one-element array.
        Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<Rec>("""{"items":{"word":"a"}}"""));
    }
}
