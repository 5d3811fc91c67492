using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Game.Livery;

/// <summary>
/// A car's whole look as one record: the owner sends it once per spawn and every other player's copy of
/// the car applies it. Members go out in the order they are declared here; a member missing from a
/// received record keeps its default.
/// </summary>
public sealed class CarSendData
{
    [JsonPropertyOrder(1)] public float BodyR;
    [JsonPropertyOrder(2)] public float BodyG;
    [JsonPropertyOrder(3)] public float BodyB;
    [JsonPropertyOrder(4)] public float WheelR;
    [JsonPropertyOrder(5)] public float WheelG;
    [JsonPropertyOrder(6)] public float WheelB;
    [JsonPropertyOrder(7)] public byte GlassR;
    [JsonPropertyOrder(8)] public byte GlassG;
    [JsonPropertyOrder(9)] public byte GlassB;
    [JsonPropertyOrder(10)] public byte WindowTint;
    [JsonPropertyOrder(11)] public float NeonR;
    [JsonPropertyOrder(12)] public float NeonG;
    [JsonPropertyOrder(13)] public float NeonB;
    [JsonPropertyOrder(14)] public bool NeonOn;
    [JsonPropertyOrder(15)] public string? Plate;
    [JsonPropertyOrder(16)] public string? PaintUrl;
    [JsonPropertyOrder(17)] public int IsSpecial;
    [JsonPropertyOrder(18)] public int SpoilerId;
    [JsonPropertyOrder(19)] public int PlateType;
    [JsonPropertyOrder(20)] public int PlateFlagType;
    [JsonPropertyOrder(21)] public int PlateColorType;
    [JsonPropertyOrder(22)] public int IsCustomTexture;
    [JsonPropertyOrder(23)] public float BodyMetallic;
    [JsonPropertyOrder(24)] public float BodySmoothness;
    [JsonPropertyOrder(25)] public float WheelMetallic;
    [JsonPropertyOrder(26)] public float WheelSmoothness;
    [JsonPropertyOrder(27)] public float BodyFresnelPower;
    [JsonPropertyOrder(28)] public float CaliperR;
    [JsonPropertyOrder(29)] public float CaliperG;
    [JsonPropertyOrder(30)] public float CaliperB;
    [JsonPropertyOrder(31)] public bool IsTaxiSign;

    /// <summary>A received record longer than this is not parsed: a whole look fits in well under 1 KB.</summary>
    public const int MaxJsonLength = 4096;

    /// <summary>Highest fresnel exponent a received record may ask for; the paint shader does nothing useful past it.</summary>
    public const float MaxFresnelPower = 16f;

    /// <summary>Flags a plate can show (0 is none).</summary>
    public const int PlateFlagCount = 256;

    /// <summary>Characters a plate of each type holds.</summary>
    public static readonly int[] PlateCharacterLimits = { 8, 8, 7 };

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>The record in <paramref name="json"/>, or null (with the reason) when it is not one.</summary>
    public static CarSendData? FromJson(string? json, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(json)) { error = "the record is empty"; return null; }
        if (json.Length > MaxJsonLength) { error = $"the record is {json.Length} characters long"; return null; }
        try
        {
            var data = JsonSerializer.Deserialize<CarSendData>(json, Options);
            if (data == null) error = "the record is null";
            return data;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A stored window value (0 to 255 as a float) as it travels: truncated toward zero, its low 8 bits kept.</summary>
    public static byte GlassByte(float value)
    {
        if (float.IsNaN(value) || float.IsInfinity(value)) return 0;
        return unchecked((byte)(long)Math.Truncate((double)value));
    }

    /// <summary>The plate text cut to its type's limit.</summary>
    public static string CutPlate(string? plate, int plateType)
    {
        plate ??= "";
        var limit = PlateCharacterLimits[Math.Clamp(plateType, 0, PlateCharacterLimits.Length - 1)];
        return plate.Length > limit ? plate[..limit] : plate;
    }

    /// <summary>
    /// Brings a record from another player within what this game can show: indices outside their tables
    /// read as none, colours and finishes are clamped, the plate is cut and word-filtered.
    /// </summary>
    /// <param name="specialCount">Entries of the special-paint table.</param>
    /// <param name="isCatalogueSpoiler">Whether a spoiler id names a catalogue spoiler.</param>
    /// <param name="filterPlate">The word filter for the plate text (null: none).</param>
    public void Sanitize(int specialCount, Func<int, bool> isCatalogueSpoiler, Func<string, string>? filterPlate)
    {
        BodyR = Unit(BodyR); BodyG = Unit(BodyG); BodyB = Unit(BodyB);
        WheelR = Unit(WheelR); WheelG = Unit(WheelG); WheelB = Unit(WheelB);
        NeonR = Unit(NeonR); NeonG = Unit(NeonG); NeonB = Unit(NeonB);
        CaliperR = Unit(CaliperR); CaliperG = Unit(CaliperG); CaliperB = Unit(CaliperB);
        BodyMetallic = Unit(BodyMetallic); BodySmoothness = Unit(BodySmoothness);
        WheelMetallic = Unit(WheelMetallic); WheelSmoothness = Unit(WheelSmoothness);
        BodyFresnelPower = Range(BodyFresnelPower, 0f, MaxFresnelPower);
        if (IsSpecial < -1 || IsSpecial >= specialCount) IsSpecial = -1;
        if (PlateType is < 0 or > 2) PlateType = 0;
        if (SpoilerId != -2 && SpoilerId != -1 && !isCatalogueSpoiler(SpoilerId)) SpoilerId = -1;
        if (PlateFlagType < 0 || PlateFlagType >= PlateFlagCount) PlateFlagType = 0;
        if (PlateColorType is not (0 or 1)) PlateColorType = 0;
        var plate = CutPlate(Plate, PlateType);
        Plate = filterPlate != null ? filterPlate(plate) : plate;
        PaintUrl ??= "";
    }

    private static float Unit(float v) => Range(v, 0f, 1f);

    private static float Range(float v, float min, float max) => float.IsNaN(v) ? 0f : Math.Clamp(v, min, max);
}
