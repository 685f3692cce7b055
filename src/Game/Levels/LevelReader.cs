using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace FieldRun.Game.Levels;

/// <summary>
/// Reads a level file's text field by field. The serializer's own set-up for a layout took a launch a tenth of a
/// second or more before the first level could be read; this reads the fifteen in a few milliseconds. It takes
/// what <see cref="LevelFile.Write"/> writes, with comments and trailing commas, and refuses the rest in one line:
/// an unknown or missing field, a value of the wrong kind, a null where none may be.
/// </summary>
internal ref struct LevelReader
{
    /// <summary>A file that is no level, said in the game's words.</summary>
    public sealed class Fault(string message) : Exception(message);

    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // Every field a layout is made with must be in the file; the four after them may be left out.
    private static readonly string[] Needed = ["Task", "TimeLimit", "Start", "StartYaw", "Route", "Gates", "Stop", "Approach", "Field", "Final", "Medals"];

    private readonly ReadOnlySpan<byte> _text;
    private Utf8JsonReader _r;

    private LevelReader(ReadOnlySpan<byte> text)
    {
        _text = text;
        _r = new Utf8JsonReader(text, Options);
    }

    /// <summary>The layout in the text (numbered 0); throws <see cref="Fault"/>, or <see cref="JsonException"/> for text that is not JSON.</summary>
    public static LevelLayout Read(ReadOnlySpan<byte> utf8) => new LevelReader(utf8).Layout();

    private LevelLayout Layout()
    {
        _r.Read();
        if (_r.TokenType == JsonTokenType.Null) throw new Fault("the file holds null, not a level");
        if (_r.TokenType != JsonTokenType.StartObject) throw At("a level file holds one level: an object in { }");
        LevelTask task = default;
        float timeLimit = 0, startYaw = 0, plantStep = LevelLayout.UsualPlantStep;
        Vector2 start = default;
        Vector2? stop = null, final = null;
        Vector2[] route = [], approach = [];
        int[] gates = [];
        FieldPlan? field = null;
        MedalTimes medals = default;
        bool plantsStay = false, showsWorkPart = false, tutorialHint = false;
        var given = new bool[Needed.Length];
        while (Next(out string name))
        {
            int needed = Array.IndexOf(Needed, name);
            if (needed >= 0) given[needed] = true;
            switch (name)
            {
                case "Task": task = ReadTask(); break;
                case "TimeLimit": timeLimit = Number(name); break;
                case "Start": start = Point(); break;
                case "StartYaw": startYaw = Number(name); break;
                case "Route": route = Points(name); break;
                case "Gates": gates = Whole(name); break;
                case "Stop": stop = MaybePoint(); break;
                case "Approach": approach = Points(name); break;
                case "Field": field = Field(); break;
                case "Final": final = MaybePoint(); break;
                case "Medals": medals = Medals(); break;
                case "PlantsStay": plantsStay = Flag(name); break;
                case "ShowsWorkPart": showsWorkPart = Flag(name); break;
                case "TutorialHint": tutorialHint = Flag(name); break;
                case "PlantStep": plantStep = Number(name); break;
                default: SkipWorkedOut(typeof(LevelLayout), name); break;
            }
        }
        Missing(Needed, given);
        _r.Read(); // to the end: the reader refuses anything after the level
        return new LevelLayout(task, timeLimit, start, startYaw, route, gates, stop, approach, field, final)
        {
            PlantsStay = plantsStay, ShowsWorkPart = showsWorkPart, TutorialHint = tutorialHint, PlantStep = plantStep, Medals = medals,
        };
    }

    /// <summary>
    /// Passes over a field that is none of those read: one of the values the record works out for itself (a layout's
    /// Implement or Road, a field's Plants) or the layout's number, which a file written by other means may hold, plays
    /// as ever; any other name is refused.
    /// </summary>
    private void SkipWorkedOut(Type record, string name)
    {
        if (record.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) == null) throw At($"unknown field {name}");
        _r.Skip();
    }

    /// <summary>The next field's name with the reader on its value; false at the object's end.</summary>
    private bool Next(out string name)
    {
        _r.Read();
        if (_r.TokenType == JsonTokenType.EndObject) { name = ""; return false; }
        name = _r.GetString()!;
        _r.Read();
        return true;
    }

    private static void Missing(string[] names, bool[] given)
    {
        var missing = names.Where((_, i) => !given[i]).ToArray();
        if (missing.Length > 0) throw new Fault("missing field " + string.Join(", ", missing));
    }

    private LevelTask ReadTask()
    {
        if (_r.TokenType == JsonTokenType.Number && _r.TryGetInt32(out int n)) return (LevelTask)n; // the check names a number no task has
        if (_r.TokenType == JsonTokenType.String && Enum.TryParse(_r.GetString(), ignoreCase: true, out LevelTask task)) return task;
        throw At($"unknown task; the tasks are {string.Join(", ", Enum.GetNames<LevelTask>())}");
    }

    private float Number(string name)
    {
        // Too large a number reads as infinite, and the check says what the field's range is.
        if (_r.TokenType == JsonTokenType.Number && _r.TryGetSingle(out float f)) return f;
        throw WrongKind(name);
    }

    private int WholeNumber(string name)
    {
        if (_r.TokenType == JsonTokenType.Number && _r.TryGetInt32(out int n)) return n;
        throw WrongKind(name);
    }

    private bool Flag(string name) => _r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw WrongKind(name),
    };

    private Vector2? MaybePoint() => _r.TokenType == JsonTokenType.Null ? null : Point();

    private Vector2 Point()
    {
        const string Form = "a point is written [x, z]: two numbers";
        if (_r.TokenType != JsonTokenType.StartArray) throw At("a point is written [x, z]");
        Span<float> v = stackalloc float[2];
        int n = 0;
        while (_r.Read() && _r.TokenType != JsonTokenType.EndArray)
        {
            if (_r.TokenType != JsonTokenType.Number || n == 2 || !_r.TryGetSingle(out v[n]) || !float.IsFinite(v[n]))
                throw At(Form);
            n++;
        }
        if (n != 2) throw At(Form);
        return new Vector2(v[0], v[1]);
    }

    private Vector2[] Points(string name)
    {
        List(name);
        var points = new List<Vector2>();
        while (_r.Read() && _r.TokenType != JsonTokenType.EndArray) points.Add(Point());
        return points.ToArray();
    }

    private int[] Whole(string name)
    {
        List(name);
        var numbers = new List<int>();
        while (_r.Read() && _r.TokenType != JsonTokenType.EndArray) numbers.Add(WholeNumber($"{name}[{numbers.Count}]"));
        return numbers.ToArray();
    }

    private void List(string name)
    {
        if (_r.TokenType == JsonTokenType.Null) throw At($"{name} may not be null");
        if (_r.TokenType != JsonTokenType.StartArray) throw WrongKind(name);
    }

    private FieldPlan? Field()
    {
        if (_r.TokenType == JsonTokenType.Null) return null;
        if (_r.TokenType != JsonTokenType.StartObject) throw WrongKind("Field");
        string[] names = ["Center", "Cols", "Rows", "Spacing"];
        var given = new bool[names.Length];
        Vector2 center = default;
        int cols = 0, rows = 0;
        float spacing = 0;
        while (Next(out string name))
        {
            switch (name)
            {
                case "Center": center = Point(); break;
                case "Cols": cols = WholeNumber("Field.Cols"); break;
                case "Rows": rows = WholeNumber("Field.Rows"); break;
                case "Spacing": spacing = Number("Field.Spacing"); break;
                default: SkipWorkedOut(typeof(FieldPlan), name); continue;
            }
            given[Array.IndexOf(names, name)] = true;
        }
        Missing(names, given);
        return new FieldPlan(center, cols, rows, spacing);
    }

    private MedalTimes Medals()
    {
        if (_r.TokenType != JsonTokenType.StartObject) throw WrongKind("Medals");
        string[] names = ["Silver", "Gold"];
        var given = new bool[names.Length];
        int silver = 0, gold = 0;
        while (Next(out string name))
        {
            switch (name)
            {
                case "Silver": silver = WholeNumber("Medals.Silver"); break;
                case "Gold": gold = WholeNumber("Medals.Gold"); break;
                default: SkipWorkedOut(typeof(MedalTimes), name); continue;
            }
            given[Array.IndexOf(names, name)] = true;
        }
        Missing(names, given);
        return new MedalTimes(silver, gold);
    }

    private Fault WrongKind(string name) => At($"{name} has the wrong kind of value");

    /// <summary>The fault on the line of the token the reader is on.</summary>
    private Fault At(string what)
    {
        int upTo = (int)Math.Min(_r.TokenStartIndex, _text.Length);
        return new Fault($"line {_text[..upTo].Count((byte)'\n') + 1}: {what}");
    }
}
