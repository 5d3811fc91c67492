/*
 * Turns a car's decal list into indented JSON text and back. Write streams the records through
 * WriteDecal, and Read parses the text and builds new records with ReadDecal; the two share
 * nothing but the key names, so a renamed or added key has to change in both. Reading is lenient
 * about absent or null values, which get defaults, while malformed JSON or a scalar of the wrong
 * type ends the whole read with a FormatException.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Game.Livery;

/// <summary>
/// The decal file of a car: {"list": [...]} with one object per decal, keys in the record's field
/// order. The three scene references are written as the referenced object's run-time id and never
/// read back. Floats use the shortest text that reads back to the same 32-bit value.
/// </summary>
public static class DecalFile
{
    private static readonly JsonWriterOptions Pretty = new() { Indented = true };

    public static string Write(SerializableList<Decal> decals)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes its remaining output; the
        // buffer is complete only after that.
        using (var w = new Utf8JsonWriter(buffer, Pretty))
        {
            w.WriteStartObject();
            w.WriteStartArray("list");
            // The order of the list is kept in the file and by Read, and it matters: DecalManager
            // derives each decal's stacking depth from its index.
            foreach (var d in decals.list) WriteDecal(w, d);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a decal file; throws <see cref="FormatException"/> when it is not one.</summary>
    public static SerializableList<Decal> Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the decal file is not a JSON object");
            var result = new SerializableList<Decal>();
            // An object without "list", such as {}, or with a null one counts as a file with no
            // decals, not as an error.
            if (!root.TryGetProperty("list", out var list) || list.ValueKind == JsonValueKind.Null) return result;
            if (list.ValueKind != JsonValueKind.Array) throw new FormatException("\"list\" is not an array");
            foreach (var e in list.EnumerateArray()) result.list.Add(ReadDecal(e));
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // Callers need to handle one exception type for bad content. GetInt32 on a string
            // raises InvalidOperationException, which is wrapped here; the FormatExceptions thrown
            // above, or by GetInt32 on 1.5, pass through unchanged.
            throw new FormatException(e.Message, e);
        }
    }

    private static void WriteDecal(Utf8JsonWriter w, Decal d)
    {
        w.WriteStartObject();
        Reference(w, "brushCursor", d.brushCursor);
        Reference(w, "brushCursorSpriteRenderer", d.brushCursorSpriteRenderer);
        Reference(w, "brushCursorText", d.brushCursorText);
        w.WriteNumber("selectedDecal", d.selectedDecal);
        Vector(w, "brushCursorPosition", d.brushCursorPosition);
        Vector(w, "brushCursorRotation", d.brushCursorRotation);
        Vector(w, "brushCursorScale", d.brushCursorScale);
        Vector(w, "adjustmentCanvasPosition", d.adjustmentCanvasPosition);
        Float(w, "adjustmentCanvasAngle", d.adjustmentCanvasAngle);
        w.WriteStartObject("brushColor");
        Float(w, "r", d.brushColor.R);
        Float(w, "g", d.brushColor.G);
        Float(w, "b", d.brushColor.B);
        Float(w, "a", d.brushColor.A);
        w.WriteEndObject();
        w.WriteBoolean("isSelected", d.isSelected);
        w.WriteString("paidMoney", d.paidMoney);
        w.WriteBoolean("isText", d.isText);
        w.WriteString("text", d.text);
        w.WriteBoolean("isBold", d.isBold);
        w.WriteBoolean("isItalic", d.isItalic);
        w.WriteNumber("fontId", d.fontId);
        w.WriteEndObject();
    }

    private static void Reference(Utf8JsonWriter w, string name, EngineObject? o)
    {
        w.WriteStartObject(name);
        // An absent or destroyed object is written as id 0, so the key is there in either case.
        w.WriteNumber("instanceID", o.IsAlive() ? o!.InstanceId : 0);
        w.WriteEndObject();
    }

    private static void Vector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartObject(name);
        Float(w, "x", v.X);
        Float(w, "y", v.Y);
        Float(w, "z", v.Z);
        w.WriteEndObject();
    }

    // "R" on a float is the shortest text that parses back to the same 32-bit value.
    private static void Float(Utf8JsonWriter w, string name, float f)
    {
        w.WritePropertyName(name);
        // JSON has no NaN or infinity, so those become 0. The invariant culture keeps the decimal
        // separator a point, and 0.1f comes out as 0.1 rather than 0.10000000149011612.
        w.WriteRawValue(float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "0");
    }

    private static Decal ReadDecal(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a decal entry is not an object");
        // The cursor, sprite renderer and text mesh stay null, so the record's getters return the
        // stored placement until a cursor is assigned. These values replace the field
        // initialisers: an absent "text" gives an empty string, not Decal.DefaultText.
        var d = new Decal
        {
            selectedDecal = Int(e, "selectedDecal", -1),
            brushCursorPosition = Vec(e, "brushCursorPosition", Vector3.Zero),
            brushCursorRotation = Vec(e, "brushCursorRotation", Vector3.Zero),
            brushCursorScale = Vec(e, "brushCursorScale", Vector3.One),
            adjustmentCanvasPosition = Vec(e, "adjustmentCanvasPosition", Vector3.Zero),
            adjustmentCanvasAngle = Flt(e, "adjustmentCanvasAngle", 0f),
            isSelected = Bool(e, "isSelected"),
            paidMoney = Str(e, "paidMoney"),
            isText = Bool(e, "isText"),
            text = Str(e, "text"),
            isBold = Bool(e, "isBold"),
            isItalic = Bool(e, "isItalic"),
            fontId = Int(e, "fontId", 0),
        };
        // Without a colour object the decal stays white. Missing channels read as 1, so {"r": 0.5}
        // gives (0.5, 1, 1, 1).
        if (e.TryGetProperty("brushColor", out var c) && c.ValueKind == JsonValueKind.Object)
            d.brushColor = new Color(Flt(c, "r", 1f), Flt(c, "g", 1f), Flt(c, "b", 1f), Flt(c, "a", 1f));
        return d;
    }

    /// <summary>
    /// The fallback covers only an absent or null value; a string or a fraction throws and fails
    /// the file. Flt, Bool and Str follow the same pattern with their own types.
    /// </summary>
    private static int Int(JsonElement e, string name, int fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetInt32() : fallback;

    private static float Flt(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetSingle() : fallback;

    private static bool Bool(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null && v.GetBoolean();

    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetString() ?? "" : "";

    /// <summary>
    /// Unlike the scalar readers, a value of the wrong kind gives the fallback instead of throwing.
    /// Inside an object a missing component is 0, whatever the fallback: a scale of {"x": 2} reads
    /// as (2, 0, 0).
    /// </summary>
    private static Vector3 Vec(JsonElement e, string name, Vector3 fallback)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Object) return fallback;
        return new Vector3(Flt(v, "x", 0f), Flt(v, "y", 0f), Flt(v, "z", 0f));
    }
}
