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
        var m = NamePattern.Match(fileName);
        return m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : null;
    }

    public static string NameOf(int level) => $"level{level}.json";

    private static readonly Regex NamePattern = new(@"^level([0-9]{1,4})\.json$", RegexOptions.CultureInvariant);

    /// <summary>The layout in the file's text, numbered <paramref name="level"/>; or why it cannot be read.</summary>
    public static (LevelLayout? layout, string? problem) Parse(ReadOnlySpan<byte> utf8, int level)
    {
        LevelLayout? layout;
        try
        {
            layout = JsonSerializer.Deserialize(utf8, LevelJson.Default.LevelLayout);
            if (layout == null) return (null, "the file holds null, not a level");
            // A column left out takes the value a layout made in code has (PlantStep's is not zero).
            var file = JsonNode.Parse(utf8, documentOptions: Reading)!.AsObject();
            var left = OptionalColumns.Where(c => !file.ContainsKey(c)).ToList();
            if (left.Count > 0)
            {
                foreach (var c in left) file[c] = Defaults[c]!.DeepClone();
                layout = file.Deserialize(LevelJson.Default.LevelLayout)!;
            }
        }
        catch (JsonException e) { return (null, Describe(e)); }
        return (layout with { Level = level }, null);
    }

    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The columns a file may leave out: those a layout made in code need not be given.</summary>
    private static readonly string[] OptionalColumns = LevelJson.Default.LevelLayout.Properties
        .Where(p => p.AssociatedParameter is { IsMemberInitializer: true } && !p.IsRequired).Select(p => p.Name).ToArray();

    private static readonly JsonObject Defaults = JsonSerializer.SerializeToNode(
        new LevelLayout(default, 0, default, 0, [], [], null, [], null, null) { Medals = default }, LevelJson.Default.LevelLayout)!.AsObject();

    /// <summary>The file's text for a layout (the exporter and the round trip use it).</summary>
    public static string Write(LevelLayout layout) =>
        PointListPattern.Replace(NumberListPattern.Replace(JsonSerializer.Serialize(layout, LevelJson.Default.LevelLayout), OneLine), OneLine) + "\n";

    // A list of numbers or of points reads best on one line: "Gates": [1, 3], "Route": [[0, -50], [0, -30]].
    private static string OneLine(Match m) =>
        "[" + string.Join(", ", ListItemPattern.Matches(m.Groups[1].Value).Select(i => i.Value)) + "]";

    private static readonly Regex NumberListPattern = new(@"\[\s*((?:-?[0-9][^\[\]{}\n]*\n?\s*)*)\]", RegexOptions.CultureInvariant);

    private static readonly Regex PointListPattern = new(@"\[\s*((?:\[[^\[\]]*\]\s*,?\s*)+)\]", RegexOptions.CultureInvariant);

    private static readonly Regex ListItemPattern = new(@"\[[^\[\]]*\]|-?[0-9][0-9.eE+-]*", RegexOptions.CultureInvariant);

    /// <summary>A JSON error said in the game's words, with the line it is on.</summary>
    private static string Describe(JsonException e)
    {
        string where = e.LineNumber is { } line ? $"line {line + 1}: " : "";
        string field = e.Path is { Length: > 2 } p ? p.TrimStart('$', '.') : "";
        string msg = e.Message;
        if (MissingPattern.Match(msg) is { Success: true } missing)
            return "missing field " + string.Join(", ", missing.Groups[1].Value.Split(',').Select(s => s.Trim(' ', '\'')));
        if (UnknownPattern.Match(msg) is { Success: true } unknown)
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

    private static readonly Regex MissingPattern = new(@"missing required properties including: (.+?)\.?$", RegexOptions.CultureInvariant);

    private static readonly Regex UnknownPattern = new(@"The JSON property '([^']+)' could not be mapped", RegexOptions.CultureInvariant);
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
