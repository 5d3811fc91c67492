/*
 * Pins down the JSON record that describes a car's look, apart from any network or scene. A record
 * is written by ToJson, read by FromJson, which returns null and a reason on bad text, and then
 * brought into range by Sanitize, since parsing alone accepts values that a car cannot show.
 * GlassByte covers the step before sending, where a saved window value becomes a byte.
 */
using System.Text.Json;
using Velmora.Game.Livery;

namespace Velmora.Game.Tests.Livery;

public class CarLookRecordTests
{
    /// <summary>
    /// The order is part of what is checked: moving, renaming or adding a member in CarSendData
    /// fails the round-trip test until this list agrees.
    /// </summary>
    private static readonly string[] MemberOrder =
    {
        "BodyR", "BodyG", "BodyB", "WheelR", "WheelG", "WheelB", "GlassR", "GlassG", "GlassB", "WindowTint",
        "NeonR", "NeonG", "NeonB", "NeonOn", "Plate", "PaintUrl", "IsSpecial", "SpoilerId", "PlateType",
        "PlateFlagType", "PlateColorType", "IsCustomTexture", "BodyMetallic", "BodySmoothness", "WheelMetallic",
        "WheelSmoothness", "BodyFresnelPower", "CaliperR", "CaliperG", "CaliperB", "IsTaxiSign",
    };

    [Fact]
    public void The_record_goes_out_with_its_members_in_order_and_comes_back_the_same()
    {
        var sent = new CarSendData
        {
            BodyR = 0.25f, WheelB = 0.5f, GlassR = 127, WindowTint = 210, NeonOn = true, Plate = "VEL 42",
            PaintUrl = "https://decals.example/a.png", IsSpecial = 3, SpoilerId = -2, PlateType = 2, PlateFlagType = 48,
            PlateColorType = 1, IsCustomTexture = 1, BodyFresnelPower = 2.5f, CaliperG = 0.75f, IsTaxiSign = true,
        };
        var json = sent.ToJson();

        // The text is read with a plain JSON parser, so member order and value kinds are checked
        // without relying on FromJson.
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(MemberOrder, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("GlassR").ValueKind);
        Assert.Equal(JsonValueKind.True, doc.RootElement.GetProperty("NeonOn").ValueKind);

        var back = CarSendData.FromJson(json, out var error)!;
        Assert.Null(error);
        // Comparing the two texts covers all written members at once, including those left at
        // their defaults.
        Assert.Equal(json, back.ToJson());
    }

    /// <summary>
    /// A missing IsSpecial or SpoilerId reads 0, which is a real entry and not "none"; a sender has
    /// to write -1 to mean none.
    /// </summary>
    [Fact]
    public void A_missing_member_keeps_its_default_and_unknown_members_are_ignored()
    {
        var data = CarSendData.FromJson("{\"BodyR\":0.5,\"Paint\":1}", out var error)!;
        Assert.Null(error);
        Assert.Equal(0.5f, data.BodyR);
        Assert.Equal(0, data.IsSpecial);
        Assert.Equal(0, data.SpoilerId);
        Assert.False(data.NeonOn);
        Assert.Null(data.Plate);
    }

    /// <summary>
    /// The fraction is dropped before the low byte is taken: 127.5 gives 127, and 300 gives 300 -
    /// 256 = 44. NaN has no whole part and gives 0.
    /// </summary>
    [Theory]
    [InlineData(127.5f, 127)]
    [InlineData(300f, 44)]
    [InlineData(255.99f, 255)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    public void A_saved_window_value_travels_truncated_to_its_low_eight_bits(float saved, byte sent) =>
        Assert.Equal(sent, CarSendData.GlassByte(saved));

    /// <summary>
    /// The cases cover empty text, text that is not JSON, an array in place of an object, a number
    /// too large for a byte member and a string where a number belongs. Each one refuses the whole
    /// record, not just the bad member.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"GlassR\":300}")]
    [InlineData("{\"IsSpecial\":\"two\"}")]
    public void A_record_that_does_not_parse_is_refused_with_a_reason(string json)
    {
        Assert.Null(CarSendData.FromJson(json, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void An_oversized_record_is_refused_unread()
    {
        // The plate alone has the maximum length and the surrounding JSON adds 12 characters. The
        // text is otherwise well formed, so only the length check can refuse it.
        var json = "{\"Plate\":\"" + new string('A', CarSendData.MaxJsonLength) + "\"}";
        Assert.Null(CarSendData.FromJson(json, out var error));
        Assert.Contains("long", error);
    }

    /// <summary>
    /// Each row has a label, a change that spoils a default record, and the check after Sanitize.
    /// Values out of range fall back to a neutral choice (-1 for special paint and spoiler, 0 for
    /// plate settings) while colours and finishes are clamped: 4 becomes 1, -2 becomes 0 and NaN
    /// becomes 0. Rows at the edges, such as special 7 and spoiler 5, guard against cutting off
    /// valid entries.
    /// </summary>
    public static TheoryData<string, Action<CarSendData>, Action<CarSendData>> Hostile => new()
    {
        { "special past the table", d => d.IsSpecial = 8, d => Assert.Equal(-1, d.IsSpecial) },
        { "special below none", d => d.IsSpecial = -7, d => Assert.Equal(-1, d.IsSpecial) },
        { "last special kept", d => d.IsSpecial = 7, d => Assert.Equal(7, d.IsSpecial) },
        { "plate type 3", d => d.PlateType = 3, d => Assert.Equal(0, d.PlateType) },
        { "plate type -1", d => d.PlateType = -1, d => Assert.Equal(0, d.PlateType) },
        { "spoiler past the catalogue", d => d.SpoilerId = 6, d => Assert.Equal(-1, d.SpoilerId) },
        { "spoiler -3", d => d.SpoilerId = -3, d => Assert.Equal(-1, d.SpoilerId) },
        { "stock spoiler kept", d => d.SpoilerId = -2, d => Assert.Equal(-2, d.SpoilerId) },
        { "catalogue spoiler kept", d => d.SpoilerId = 5, d => Assert.Equal(5, d.SpoilerId) },
        { "flag out of range", d => d.PlateFlagType = 100000, d => Assert.Equal(0, d.PlateFlagType) },
        { "negative flag", d => d.PlateFlagType = -1, d => Assert.Equal(0, d.PlateFlagType) },
        { "plate background 2", d => d.PlateColorType = 2, d => Assert.Equal(0, d.PlateColorType) },
        { "colours clamped", d => { d.BodyR = 4f; d.WheelG = -2f; d.CaliperB = float.PositiveInfinity; },
            d => { Assert.Equal(1f, d.BodyR); Assert.Equal(0f, d.WheelG); Assert.Equal(1f, d.CaliperB); } },
        { "NaN reads 0", d => { d.NeonR = float.NaN; d.BodyMetallic = float.NaN; d.BodyFresnelPower = float.NaN; },
            d => { Assert.Equal(0f, d.NeonR); Assert.Equal(0f, d.BodyMetallic); Assert.Equal(0f, d.BodyFresnelPower); } },
        { "finishes clamped", d => { d.BodySmoothness = 9f; d.WheelMetallic = -1f; d.BodyFresnelPower = 1e9f; },
            d => { Assert.Equal(1f, d.BodySmoothness); Assert.Equal(0f, d.WheelMetallic); Assert.Equal(CarSendData.MaxFresnelPower, d.BodyFresnelPower); } },
        { "plate cut to its type", d => { d.PlateType = 2; d.Plate = "ABCDEFGHIJ"; }, d => Assert.Equal("ABCDEFG", d.Plate) },
        { "plate of type 0 holds 8", d => d.Plate = "ABCDEFGHIJ", d => Assert.Equal("ABCDEFGH", d.Plate) },
        { "no address reads empty", d => d.PaintUrl = null, d => Assert.Equal("", d.PaintUrl) },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_record_from_another_player_is_brought_within_what_the_car_can_show(string name, Action<CarSendData> spoil, Action<CarSendData> check)
    {
        // The label only makes a failing row recognisable in the test output.
        _ = name;
        var data = new CarSendData();
        spoil(data);
        // Eight special paints make 0 to 7 valid, the predicate accepts spoilers 0 to 5, and the
        // word filter returns the plate as it is, so that only the range rules act.
        data.Sanitize(8, id => id is >= 0 and < 6, plate => plate);
        check(data);
    }

    /// <summary>
    /// The filter must see the text that will be shown. Filtering first could judge ten letters and
    /// then display seven of them; here it receives "abcdefg", and its answer is what the record
    /// keeps.
    /// </summary>
    [Fact]
    public void The_plate_passes_the_word_filter_after_it_is_cut()
    {
        var data = new CarSendData { PlateType = 2, Plate = "abcdefghij" };
        string? seen = null;
        data.Sanitize(8, _ => false, plate => { seen = plate; return plate.ToUpperInvariant(); });
        Assert.Equal("abcdefg", seen);
        Assert.Equal("ABCDEFG", data.Plate);
    }
}
