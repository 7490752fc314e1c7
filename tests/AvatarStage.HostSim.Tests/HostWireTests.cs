/*
 * Pins the JSON text that `HostWire` writes for callbacks and messages, and checks that parsing
 * that text gives the same content back. Exact string comparison fixes key order, number format
 * and omitted keys, so a change on the writing side fails here even if the reader still copes. The
 * remaining tests cover how a bridge URL is picked out of the line the bridge announces.
 */
using System.Text;
using System.Text.Json;
using AvatarStage.Engine.Host;

namespace AvatarStage.HostSim.Tests;

/// <summary>
/// The wire format HostSim reads: every Java value survives the trip, including the floats JSON has no literal for
/// and the ones the shortest round-trip text writes with an exponent, and every frame is JSON a strict parser takes.
/// </summary>
public sealed class HostWireTests
{
    /// <summary>
    /// The JSON text expected for a value, next to the value. NaN and the infinities travel as
    /// strings because JSON has no number for them; `type` still says float, which tells the reader
    /// to turn the string back.
    /// </summary>
    public static TheoryData<string, HostValue> Values => new()
    {
        { "{\"type\":\"float\",\"value\":0.0}", HostValue.Float(0) },
        { "{\"type\":\"float\",\"value\":-2.5}", HostValue.Float(-2.5f) },
        { "{\"type\":\"float\",\"value\":1E-05}", HostValue.Float(1e-5f) },
        { "{\"type\":\"float\",\"value\":3.4028235E+38}", HostValue.Float(float.MaxValue) },
        { "{\"type\":\"float\",\"value\":\"NaN\"}", HostValue.Float(float.NaN) },
        { "{\"type\":\"float\",\"value\":\"-Infinity\"}", HostValue.Float(float.NegativeInfinity) },
        { "{\"type\":\"int\",\"value\":-2147483648}", HostValue.Int(int.MinValue) },
        { "{\"type\":\"boolean\",\"value\":true}", HostValue.Boolean(true) },
        { "{\"type\":\"String\",\"value\":null}", HostValue.String(null) },
        { "{\"type\":\"String\",\"value\":\"\"}", HostValue.String("") },
        { "{\"type\":\"String\",\"value\":\"引号\\\"和\\n换行\"}", HostValue.String("引号\"和\n换行") },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_goes_out_as_written_and_comes_back_the_same(string json, HostValue value)
    {
        byte[] frame = HostWire.WriteCallback(new HostCallback("onX", [value], 7, 1.23456));
        string text = Encoding.UTF8.GetString(frame);
        // The time 1.23456 is written as 1.235, rounded to three decimals.
        Assert.Equal($"{{\"callback\":\"onX\",\"args\":[{json}],\"frame\":7,\"time\":1.235}}", text);
        using (JsonDocument.Parse(frame)) { } // strict JSON
        var back = Assert.IsType<HostWireCallback>(HostWire.ParseFrame(frame)).Callback;
        Assert.Equal(value.ToString(), Assert.Single(back.Args).ToString());
        // The time compared is the rounded one: the trip loses what lies past the third decimal.
        Assert.Equal((7, 1.235), (back.Frame, back.Time));
    }

    [Fact]
    public void A_message_without_an_argument_leaves_the_key_out_and_reads_back_as_none()
    {
        var message = new HostMessage("Avatar", "StopAudio", null);
        byte[] frame = HostWire.WriteMessage(message);
        Assert.Equal("{\"object\":\"Avatar\",\"method\":\"StopAudio\"}", Encoding.UTF8.GetString(frame));
        Assert.Equal(message, HostWire.ParseMessage(frame, out _));
        // An explicit null argument reads the same as a missing key, though the writer produces
        // only the missing form.
        Assert.Equal(new HostMessage("A", "M", null), HostWire.ParseMessage("{\"object\":\"A\",\"method\":\"M\",\"arg\":null}"u8.ToArray(), out _));
    }

    /// <summary>
    /// Both the announce line with its leading word and a bare URL with stray white space must
    /// work, so a user can paste either.
    /// </summary>
    [Theory]
    [InlineData("bridge ws://127.0.0.1:5000/?token=ab", "ws://127.0.0.1:5000/?token=ab")]
    [InlineData("  ws://127.0.0.1:5000/?token=ab\n", "ws://127.0.0.1:5000/?token=ab")]
    public void The_announce_line_or_its_url_is_taken_as_the_url(string line, string url) =>
        Assert.Equal(new Uri(url), HostWire.UrlFromAnnounce(line));

    /// <summary>
    /// A URL with another scheme, the leading word with no URL after it, and empty text all end in
    /// a `FormatException`, not in null.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/")]
    [InlineData("bridge")]
    [InlineData("")]
    public void Anything_else_is_not_a_bridge_url(string line) =>
        Assert.Throws<FormatException>(() => HostWire.UrlFromAnnounce(line));
}
