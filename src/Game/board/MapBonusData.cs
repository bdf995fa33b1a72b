using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

/// <summary>
/// The layout of one bonus-level board: how long the longest drawable path is, how far apart two slots
/// may stand to count as neighbours, and where the slot markers stand (in slot-id order).
/// </summary>
public class MapBonusData
{
    /// <summary>Number of slots on the longest path that can be drawn over neighbouring slots.</summary>
    public int mergeMaxUnit;
    /// <summary>Two slots are neighbours when their centres are at most this far apart (world units).</summary>
    public float neighborDist;
    /// <summary>World positions of the slot markers, in slot-id order.</summary>
    public Vector3[] childPos = System.Array.Empty<Vector3>();
}

/// <summary>
/// The bonus-map text: one compact JSON object <c>{"mergeMaxUnit":5,"neighborDist":1.75,"childPos":[{"x":0,"y":0,"z":-1.5},…]}</c>
/// with the members in that order and no whitespace. Numbers are written in the shortest decimal form
/// that reads back to the same float; the reader matches members by name and takes any JSON number form.
/// This is the only writer and the only reader of the format.
/// </summary>
public static class MapBonusCodec
{
    /// <summary>The map's text. Throws <see cref="ArgumentException"/> for values JSON cannot carry (NaN, infinities, no positions list).</summary>
    public static string Write(MapBonusData map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (map.childPos == null) throw new ArgumentException("The map has no childPos list.", nameof(map));
        var sb = new StringBuilder(48 + 40 * map.childPos.Length);
        sb.Append("{\"mergeMaxUnit\":").Append(map.mergeMaxUnit.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"neighborDist\":");
        Number(sb, map.neighborDist, "neighborDist");
        sb.Append(",\"childPos\":[");
        for (int i = 0; i < map.childPos.Length; i++)
        {
            var p = map.childPos[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"x\":");
            Number(sb, p.X, $"childPos[{i}].x");
            sb.Append(",\"y\":");
            Number(sb, p.Y, $"childPos[{i}].y");
            sb.Append(",\"z\":");
            Number(sb, p.Z, $"childPos[{i}].z");
            sb.Append('}');
        }
        return sb.Append("]}").ToString();
    }

    static void Number(StringBuilder sb, float v, string what)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"{what} is {v.ToString(CultureInfo.InvariantCulture)}, which a map text cannot carry.");
        sb.Append(v.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Reads a map text. Throws <see cref="FormatException"/> saying what is wrong: not JSON, not one
    /// object, a missing member, a member of the wrong kind, a number out of range.
    /// </summary>
    public static MapBonusData Read(string text)
    {
        if (text == null) throw new FormatException("there is no map text.");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new FormatException("is not valid JSON: " + e.Message, e); }
        using (doc) return Read(doc.RootElement);
    }

    /// <summary>Same as <see cref="Read(string)"/> for an already parsed JSON value.</summary>
    public static MapBonusData Read(JsonElement map)
    {
        if (map.ValueKind != JsonValueKind.Object) throw new FormatException($"must be one JSON object, found {Kind(map)}.");
        var data = new MapBonusData
        {
            mergeMaxUnit = Integer(map, "mergeMaxUnit"),
            neighborDist = Float(map, "neighborDist", ""),
        };
        if (!map.TryGetProperty("childPos", out var list)) throw new FormatException("lacks the member \"childPos\" (the list of slot positions).");
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"\"childPos\" must be a list of positions, found {Kind(list)}.");
        var positions = new Vector3[list.GetArrayLength()];
        int k = 0;
        foreach (var pos in list.EnumerateArray())
        {
            string where = $"childPos[{k}]";
            if (pos.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object {{\"x\",\"y\",\"z\"}}, found {Kind(pos)}.");
            positions[k++] = new Vector3(Float(pos, "x", where), Float(pos, "y", where), Float(pos, "z", where));
        }
        data.childPos = positions;
        return data;
    }

    static int Integer(JsonElement obj, string member)
    {
        if (!obj.TryGetProperty(member, out var v)) throw new FormatException($"lacks the member \"{member}\".");
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int i)) return i;
            // 5.0 or 5e0 are JSON forms of the whole number 5.
            if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        throw new FormatException($"\"{member}\" must be a whole number, found {Kind(v)}.");
    }

    static float Float(JsonElement obj, string member, string where)
    {
        string name = where.Length == 0 ? $"\"{member}\"" : $"{where} \"{member}\"";
        if (!obj.TryGetProperty(member, out var v)) throw new FormatException(where.Length == 0 ? $"lacks the member {name}." : $"{where} lacks the member \"{member}\".");
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        throw new FormatException($"{name} must be a number within the float range, found {Kind(v)}.");
    }

    /// <summary>A JSON value as error messages quote it: texts in quotes, numbers as written, lists and objects by kind.</summary>
    internal static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };
}
