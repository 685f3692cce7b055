using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace FieldRun.Game.Levels;

/// <summary>
/// A level's file: its layout as JSON, one field per column of <see cref="LevelLayout"/> (a new column is a new
/// field), points as [x, z] in metres, comments and trailing commas allowed. The level's number is the file's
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
        LevelLayout? layout;
        try
        {
            layout = JsonSerializer.Deserialize(utf8, LevelJson.Default.LevelLayout);
            if (layout == null) return (null, "the file holds null, not a level");
            // A column left out takes the value a layout made in code has (PlantStep's is not zero).
            var given = TopLevelNames(utf8);
            var left = Columns.Optional.Where(c => !given.Contains(c)).ToList();
            if (left.Count > 0)
            {
                var file = JsonNode.Parse(utf8, documentOptions: Reading)!.AsObject();
                foreach (var c in left) file[c] = Columns.Defaults[c]!.DeepClone();
                layout = file.Deserialize(LevelJson.Default.LevelLayout)!;
            }
        }
        catch (JsonException e) { return (null, Describe(e)); }
        return (layout with { Level = level }, null);
    }

    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The names of the fields of the file's object (its text already read as one).</summary>
    private static HashSet<string> TopLevelNames(ReadOnlySpan<byte> utf8)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        while (reader.Read())
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1) names.Add(reader.GetString()!);
        return names;
    }

    /// <summary>The columns a file may leave out (those a layout made in code need not be given) and their values there.</summary>
    private static class Columns
    {
        public static readonly string[] Optional = LevelJson.Default.LevelLayout.Properties
            .Where(p => p.AssociatedParameter is { IsMemberInitializer: true } && !p.IsRequired).Select(p => p.Name).ToArray();

        public static readonly JsonObject Defaults = JsonSerializer.SerializeToNode(
            new LevelLayout(default, 0, default, 0, [], [], null, [], null, null) { Medals = default }, LevelJson.Default.LevelLayout)!.AsObject();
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

    /// <summary>A JSON error said in the game's words, with the line it is on.</summary>
    private static string Describe(JsonException e)
    {
        string where = e.LineNumber is { } line ? $"line {line + 1}: " : "";
        string field = e.Path is { Length: > 2 } p ? p.TrimStart('$', '.') : "";
        string msg = e.Message;
        if (Errors.Missing.Match(msg) is { Success: true } missing)
            return "missing field " + string.Join(", ", missing.Groups[1].Value.Split(',').Select(s => s.Trim(' ', '\'')));
        if (Errors.Unknown.Match(msg) is { Success: true } unknown)
            return $"{where}unknown field {unknown.Groups[1].Value}";
        bool wrongKind = msg.StartsWith("The JSON value could not be converted", StringComparison.Ordinal);
        if (wrongKind && field.Length == 0) return $"{where}a level file holds one level: an object in {{ }}";
        if (field == nameof(LevelLayout.Task)) return $"{where}unknown task; the tasks are {string.Join(", ", Enum.GetNames<LevelTask>())}";
        if (msg.Contains("allow null", StringComparison.Ordinal)) return $"{where}{field} may not be null";
        if (wrongKind) return $"{where}{field} has the wrong kind of value";
        if (e.InnerException is { } inner) msg = inner.Message;
        int cut = msg.IndexOf(" Path:", StringComparison.Ordinal) is var c and >= 0 ? c : msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) msg = msg[..cut];
        return $"{where}{msg.TrimEnd('.', ' ')}";
    }

    private static class Errors
    {
        public static readonly Regex Missing = new(@"missing required properties including: (.+?)\.?$", RegexOptions.CultureInvariant);
        public static readonly Regex Unknown = new(@"The JSON property '([^']+)' could not be mapped", RegexOptions.CultureInvariant);
    }
}

/// <summary>A point on the ground as [x, z].</summary>
internal sealed class PointConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a point is written [x, z]");
        var v = new float[2];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || n == 2 || !reader.TryGetSingle(out v[n]) || !float.IsFinite(v[n]))
                throw new JsonException("a point is written [x, z]: two numbers");
            n++;
        }
        if (n != 2) throw new JsonException("a point is written [x, z]: two numbers");
        return new Vector2(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
        writer.WriteRawValue($"[{Num(value.X)}, {Num(value.Y)}]", skipInputValidation: true);

    private static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
}

[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true,
    UseStringEnumConverter = true, IgnoreReadOnlyProperties = true, RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    NumberHandling = JsonNumberHandling.Strict, Converters = new[] { typeof(PointConverter) })]
[JsonSerializable(typeof(LevelLayout))]
internal sealed partial class LevelJson : JsonSerializerContext;
