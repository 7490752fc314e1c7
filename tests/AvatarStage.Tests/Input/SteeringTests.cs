using System.Numerics;
using AvatarStage.Input;

namespace AvatarStage.Tests.Input;

/// <summary>The steering rules without a stage: angle folding, padding clamps, the dead zone, refusing non-finite input.</summary>
public sealed class SteeringTests
{
    private static Vector2 Dir(float degrees, float length = 1) =>
        new Vector2(MathF.Sin(degrees * MathF.PI / 180), MathF.Cos(degrees * MathF.PI / 180)) * length;

    public static TheoryData<float, float, float, float, Vector2> Cases => new()
    {
        // angle, padding → folded angle, clamped padding, direction
        { 365, 1, 5, 1, Dir(5) },
        { -10, 1, 350, 1, Dir(350) },
        { 4, 0.5f, 4, 0.5f, Dir(4, 0.1f * (1 - 4f / 5)) },   // inside the 5° zone of half padding
        { 4, 0.3f, 4, 0.5f, Dir(4, 0.1f * (1 - 4f / 5)) },   // padding raised to 0.5
        { 4, 1, 4, 1, Dir(4) },                              // the 2° zone of full padding lets 4° through
        { 4, 1.7f, 4, 1, Dir(4) },                           // padding lowered to 1
        { 0, 0.5f, 0, 0.5f, new Vector2(0, 1) },             // exactly 0 is full straight ahead
        { 358.5f, 0.5f, 358.5f, 0.5f, Dir(358.5f, 0.1f * (1 - 1.5f / 5)) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_steering_message_gives_its_target(float angle, float padding, float folded, float clamped, Vector2 direction)
    {
        var (d, p, a) = Steering.Target(angle, padding, 2, 5);
        Assert.Equal(folded, a, 3);
        Assert.Equal(clamped, p, 5);
        Assert.Equal(direction.X, d.X, 4);
        Assert.Equal(direction.Y, d.Y, 4);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("1e39")]
    [InlineData("-Infinity")]
    [InlineData("abc")]
    [InlineData(null)]
    [InlineData("1,5")]
    public void Non_finite_or_non_numeric_text_is_refused(string? text) => Assert.False(Steering.TryParseFinite(text, out _));

    [Fact]
    public void Smoothing_reaches_its_target_without_passing_it()
    {
        float v = 0, x = 0;
        var trace = new List<float>();
        for (int i = 0; i < 120; i++) trace.Add(x = Steering.SmoothDamp(x, 1, ref v, 0.05f, 1 / 60f));
        Assert.All(trace, value => Assert.InRange(value, 0, 1));
        Assert.Equal(1, trace[^1], 3);
        Assert.True(trace.Zip(trace.Skip(1)).All(p => p.Second >= p.First));
    }

    /// <summary>
    /// The keyboard stand-in hands the router its message's values without writing and reading back the JSON: they
    /// must be the values the text reads back as, at midpoints and over a sweep of the range the stand-in sends.
    /// </summary>
    [Fact]
    public void A_keyboard_steering_message_holds_the_values_its_json_reads_back_as()
    {
        var rng = new Random(23);
        var cases = new List<(float, float)> { (0.25f, 0.125f), (0.75f, 0.375f), (359.95f, 0.995f), (0f, 0f), (-0f, 0.005f), (180.05f, 1f) };
        for (int i = 0; i < 200_000; i++) cases.Add(((float)(rng.NextDouble() * 360), (float)rng.NextDouble()));
        foreach (var (angle, padding) in cases)
        {
            var message = SteeringMessage.Of(angle, padding);
            string json = message.ToJson();
            var read = AvatarStage.Engine.Json.JsonRecords.FromJson<SteeringParams>(json, AvatarStage.Common.SystemJson.Records)!;
            Assert.True(Steering.TryParseFinite(read.angle, out float a));
            Assert.True(Steering.TryParseFinite(read.padding, out float p));
            Assert.True(a.Equals(message.Angle) && p.Equals(message.Padding), $"{angle:R}, {padding:R}: {json} reads as {a:R}, {p:R}, held {message.Angle:R}, {message.Padding:R}");
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{{\"angle\":\"{0:F1}\",\"padding\":\"{1:F2}\"}}", angle, padding), json);
        }
    }
}
