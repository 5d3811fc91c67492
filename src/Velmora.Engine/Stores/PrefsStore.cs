/*
 * Supplies the JSON format for a PreferenceStore, which owns the entries, the locking and the file
 * access. The constructor calls the base Load, which hands the file's bytes to Decode; Save hands
 * the sorted entries to Encode. Both directions must agree on the type names and on how floats are
 * written, since one entry that Decode refuses makes the base set the whole file aside and start
 * empty.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// The plain preference store: ints, floats and strings in a readable JSON file, one object per key
/// naming its type, e.g. <c>{ "Money": { "int": 60000 }, "XP": { "float": 12.5 } }</c>.
/// Reach the game's store through <see cref="Prefs"/>; construct one directly only for tools and tests.
/// </summary>
public sealed class PrefsStore : PreferenceStore
{
    /// <summary>
    /// These names are part of the file format: renaming one makes existing files unreadable.
    /// </summary>
    private const string IntName = "int";
    private const string FloatName = "float";
    private const string StringName = "string";

    public PrefsStore(string filePath) : base(filePath)
    {
        // Load calls back into Decode, which needs no instance state of this class, so nothing has
        // to be set up first.
        Load();
    }

    protected override string Description => "Preferences file";

    public int GetInt(string key) => GetInt(key, 0);
    public float GetFloat(string key) => GetFloat(key, 0f);
    public string GetString(string key) => GetString(key, "");

    internal override byte[] Encode(IReadOnlyList<KeyValuePair<string, PrefValue>> entries)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last JSON into the buffer;
        // ToArray must come after that.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            // The file is read by people, not embedded in HTML: keep accents and emoji as they are.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in entries)
            {
                json.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PrefKind.Int:
                        json.WriteNumber(IntName, value.AsInt);
                        break;
                    case PrefKind.Float:
                        WriteFloat(json, value.AsFloat);
                        break;
                    // Text lands here. A new kind needs its own case here and in ReadValue, or it
                    // would be written as an empty string.
                    default:
                        json.WriteString(StringName, value.AsString);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    internal override void Decode(byte[] data, Dictionary<string, PrefValue> into)
    {
        // Malformed or empty input throws here, and Load catches it. Load also discards whatever
        // was already put in the dictionary, so a partial result never reaches the store. If a key
        // appears twice, the last one wins.
        using var document = JsonDocument.Parse(data);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        foreach (var entry in root.EnumerateObject())
            into[entry.Name] = ReadValue(entry.Name, entry.Value);
    }

    /// <summary>
    /// Accepts an object with exactly one property whose name and value agree; anything else falls
    /// through to the throw at the end.
    /// </summary>
    private static PrefValue ReadValue(string key, JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            using var properties = element.EnumerateObject();
            if (properties.MoveNext())
            {
                var typed = properties.Current;
                // A second property makes the type ambiguous, so { "int": 1, "float": 2 } is
                // refused, as is {}.
                if (!properties.MoveNext())
                {
                    var value = typed.Value;
                    switch (typed.Name)
                    {
                        // The kind is checked first because TryGetInt32 throws on a non-number. It
                        // returns false for 1.5 or 3000000000, which refuses the entry instead of
                        // rounding or clipping it.
                        case IntName when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                            return PrefValue.Of(i);
                        case FloatName when TryReadFloat(value, out var f):
                            return PrefValue.Of(f);
                        case StringName when value.ValueKind == JsonValueKind.String:
                            return PrefValue.Of(value.GetString()!);
                    }
                }
            }
        }
        throw new InvalidDataException($"the entry \"{key}\" is not a typed value");
    }

    // JSON has no NaN or infinities, so those few are written as text.
    private static void WriteFloat(Utf8JsonWriter json, float value)
    {
        // The invariant culture keeps the text, such as "NaN" or "-Infinity", readable by
        // TryReadFloat under any system language.
        if (float.IsFinite(value)) json.WriteNumber(FloatName, value);
        else json.WriteString(FloatName, value.ToString(CultureInfo.InvariantCulture));
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        // A number too large for a float, such as 1e39, can parse as infinity, hence the finite
        // check.
        if (value.ValueKind == JsonValueKind.Number) return value.TryGetSingle(out result) && float.IsFinite(result);
        result = 0;
        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        // Text counts only when it gives a non-finite value, mirroring WriteFloat: "NaN" is
        // accepted, "1.5" in quotes is not.
        return text != null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out result) && !float.IsFinite(result);
    }
}
