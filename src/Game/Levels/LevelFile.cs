using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace FieldRun.Game.Levels;

/// <summary>
/// A level's file: its layout as JSON, one field per column of <see cref="LevelLayout"/> (a new column is a new
/// field, read by <see cref="LevelReader"/>), points as [x, z] in metres, comments and trailing commas allowed. The level's number is the file's
/// name ("level16.json" is level 16), never a field, so a copied file plays under its new name.
/// </summary>
public static class LevelFile
{
    /// <summary>The largest level file read, in bytes: a layout is a few kilobytes.</summary>
    public const long MaxBytes = 256 * 1024;

    /// <summary>"level16.json" → 16; null for any other name.</summary>
    public static int? NumberOf(string fileName)
    {
        const string head = "level", tail = ".json";
        if (fileName.Length <= head.Length + tail.Length || !fileName.StartsWith(head, StringComparison.Ordinal) || !fileName.EndsWith(tail, StringComparison.Ordinal))
            return null;
        var digits = fileName.AsSpan(head.Length, fileName.Length - head.Length - tail.Length);
        return digits.Length <= 4 && digits[0] != '0' && digits.IndexOfAnyExceptInRange('0', '9') < 0
            && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    public static string NameOf(int level) => $"level{level}.json";

    /// <summary>The layout in the file's text, numbered <paramref name="level"/>; or why it cannot be read.</summary>
    public static (LevelLayout? layout, string? problem) Parse(ReadOnlySpan<byte> utf8, int level)
    {
        try { return (LevelReader.Read(utf8) with { Level = level }, null); }
        catch (LevelReader.Fault f) { return (null, f.Message); }
        catch (JsonException e) { return (null, Describe(e)); }
    }

    /// <summary>The file's text for a layout (the exporter and the round trip use it).</summary>
    public static string Write(LevelLayout layout) => Tidy.Lists(JsonSerializer.Serialize(layout, LevelJson.Default.LevelLayout)) + "\n";

    /// <summary>A list of numbers or of points reads best on one line: "Gates": [1, 3], "Route": [[0, -50], [0, -30]].</summary>
    private static class Tidy
    {
        private static readonly Regex NumberList = new(@"\[\s*((?:-?[0-9][^\[\]{}\n]*\n?\s*)*)\]", RegexOptions.CultureInvariant);
        private static readonly Regex PointList = new(@"\[\s*((?:\[[^\[\]]*\]\s*,?\s*)+)\]", RegexOptions.CultureInvariant);
        private static readonly Regex ListItem = new(@"\[[^\[\]]*\]|-?[0-9][0-9.eE+-]*", RegexOptions.CultureInvariant);

        public static string Lists(string json) => PointList.Replace(NumberList.Replace(json, OneLine), OneLine);

        private static string OneLine(Match m) => "[" + string.Join(", ", ListItem.Matches(m.Groups[1].Value).Select(i => i.Value)) + "]";
    }

    /// <summary>Text that is not JSON at all, said with the line it is on.</summary>
    private static string Describe(JsonException e)
    {
        string where = e.LineNumber is { } line ? $"line {line + 1}: " : "";
        string msg = e.Message;
        int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) msg = msg[..cut];
        return $"{where}{msg.TrimEnd('.', ' ')}";
    }
}

/// <summary>A point on the ground written as [x, z] (files are read by <see cref="LevelReader"/>).</summary>
internal sealed class PointConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("level files are read by LevelReader");

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
        writer.WriteRawValue($"[{Num(value.X)}, {Num(value.Y)}]", skipInputValidation: true);

    private static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
}

// Writing only: the exporter's and the round trip's text.
[JsonSourceGenerationOptions(WriteIndented = true, UseStringEnumConverter = true, IgnoreReadOnlyProperties = true, Converters = new[] { typeof(PointConverter) })]
[JsonSerializable(typeof(LevelLayout))]
internal sealed partial class LevelJson : JsonSerializerContext;
