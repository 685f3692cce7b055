using System.Globalization;
using System.Text;
using System.Text.Json;

namespace FieldRun.Platform;

/// <summary>One stored value: an int, a float or a text.</summary>
public readonly struct PrefValue
{
    /// <summary>Which of the three the value is.</summary>
    public readonly PrefKind Kind;
    /// <summary>The int value (0 unless an int).</summary>
    public readonly int I;
    /// <summary>The float value (0 unless a float).</summary>
    public readonly float F;
    /// <summary>The text (null unless a text).</summary>
    public readonly string? S;
    /// <summary>An int value.</summary>
    public PrefValue(int i) { Kind = PrefKind.Int; I = i; F = 0; S = null; }
    /// <summary>A float value.</summary>
    public PrefValue(float f) { Kind = PrefKind.Float; I = 0; F = f; S = null; }
    /// <summary>A text value.</summary>
    public PrefValue(string s) { Kind = PrefKind.Text; I = 0; F = 0; S = s; }

    /// <summary>The value as text, invariant culture (floats round-trip).</summary>
    public string Text => Kind switch
    {
        PrefKind.Int => I.ToString(CultureInfo.InvariantCulture),
        PrefKind.Float => F.ToString("R", CultureInfo.InvariantCulture),
        _ => S!,
    };
}

/// <summary>What a preferences file held: the entries that could be read, and what was wrong with the rest.</summary>
public sealed class PrefFileContents
{
    /// <summary>The entries read, by key (case-sensitive).</summary>
    public readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);
    /// <summary>Null for a sound file; otherwise why it is damaged (entries before the fault are still in <see cref="Values"/>).</summary>
    public string? Problem;
    /// <summary>Entries skipped because they could not be read.</summary>
    public int BadEntries;
}

/// <summary>The preferences file format: {"version":1,"values":[{"key":..,"type":"int|float|text","value":".."}]}.</summary>
public static class PrefFile
{
    /// <summary>The values as the file's bytes (indented JSON, UTF-8).</summary>
    public static byte[] Serialize(IEnumerable<KeyValuePair<string, PrefValue>> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartArray("values");
            foreach (var kv in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("key", kv.Key);
                w.WriteString("type", PrefStore.KindName(kv.Value.Kind));
                w.WriteString("value", kv.Value.Text);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Reads what can be read: a byte-order mark, comments and trailing commas are accepted; a bad entry is
    /// skipped and counted; a file cut short keeps the entries before the cut.
    /// </summary>
    public static PrefFileContents Parse(ReadOnlySpan<byte> bytes)
    {
        var result = new PrefFileContents();
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        bool sawValues = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not a JSON object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isValues = reader.ValueTextEquals("values");
                reader.Read();
                if (!isValues) { reader.Skip(); continue; }
                if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("\"values\" is not a list");
                sawValues = true;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType != JsonTokenType.StartObject) { reader.Skip(); result.BadEntries++; continue; }
                    ReadEntry(ref reader, result);
                }
            }
            if (!sawValues) throw new JsonException("no \"values\" list");
            if (reader.Read()) throw new JsonException("there is more after its end");
        }
        catch (JsonException e)
        {
            // The reader's own wording is for programmers; say where the file goes wrong.
            result.Problem = reader.BytesConsumed >= bytes.Length - 1 || e.Message.Contains("end of the JSON", StringComparison.Ordinal) || e.Message.Contains("open JSON object", StringComparison.Ordinal)
                ? "it ends early"
                : e.Message.StartsWith("'", StringComparison.Ordinal) || e.Message.Contains("LineNumber", StringComparison.Ordinal)
                    ? $"it is not valid JSON at byte {reader.BytesConsumed}"
                    : e.Message;
        }
        if (result.Problem == null && result.BadEntries > 0)
            result.Problem = result.BadEntries == 1 ? "1 entry could not be read" : $"{result.BadEntries} entries could not be read";
        return result;
    }

    private static void ReadEntry(ref Utf8JsonReader reader, PrefFileContents result)
    {
        string? key = null, type = null, value = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string? name = Text(ref reader);
            reader.Read();
            string? text = reader.TokenType switch
            {
                JsonTokenType.String => Text(ref reader),
                JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
                _ => null,
            };
            if (text == null) reader.Skip();
            switch (name)
            {
                case "key": key = text; break;
                case "type": type = text; break;
                case "value": value = text; break;
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("an entry is cut short");
        if (key != null && value != null && TryMake(type, value, out var v)) result.Values[key] = v;
        else result.BadEntries++;
    }

    // Bytes that are not UTF-8, or an escaped half of a surrogate pair ("\ud800"), make no text: the entry is bad, not the file.
    private static string? Text(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private static bool TryMake(string? type, string value, out PrefValue v)
    {
        v = default;
        switch (type)
        {
            case "int" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i): v = new PrefValue(i); return true;
            case "float" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f): v = new PrefValue(f); return true;
            case "text": v = new PrefValue(value); return true;
            default: return false;
        }
    }
}
