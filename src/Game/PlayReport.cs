using System.Globalization;
using FieldRun.Game.Level;
using FieldRun.Game.Level.Autopilot;
using FieldRun.Game.State;
using FieldRun.Platform;

namespace FieldRun.Game;

/// <summary>
/// --report: progress lines on standard output for whoever watches a run from outside (a windowed test
/// sending real input): "scene: NAME time=T" as each scene loads (T: game seconds since launch), and in a
/// level twice a second of game time "vehicle: x=X z=Z heading=H target=N".
/// </summary>
public sealed class PlayReport
{
    private readonly TextWriter _out;
    private readonly Engine _engine;

    private PlayReport(Engine engine, TextWriter output)
    {
        _out = output;
        _engine = engine;
        engine.Scenes.Loaded += OnLoaded;
    }

    public static PlayReport Attach(Engine engine, TextWriter output) => new(engine, output);

    private void OnLoaded(Scene scene)
    {
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene: {scene.Name} time={_engine.Time.time:0.00}"));
        _out.Flush();
        if (AutoplayRun.IsLevelScene(scene.Name))
            scene.Create("Play Report").AddComponent<VehicleReport>(r => r.output = _out);
    }

    /// <summary>In a level: where the driven vehicle is.</summary>
    public sealed class VehicleReport : Component
    {
        public TextWriter output = TextWriter.Null;
        public float every = 0.5f;
        private HudCameraScript? _level;
        private float _since;

        protected override void Start() => _level = Engine.Scenes.FindComponent<HudCameraScript>();

        protected override void Update()
        {
            _since += Time.deltaTime;
            if (_since < every) return;
            _since = 0;
            var v = _level?.Vehicle;
            if (v == null) { output.WriteLine("vehicle: none"); output.Flush(); return; }
            var p = v.Transform.Position;
            var c = CultureInfo.InvariantCulture;
            output.WriteLine(string.Create(c, $"vehicle: x={p.X:0.0} z={p.Z:0.0} heading={Minimap.Heading(v.Transform):0} target={Prefs.GetInt(Keys.NextTarget)}"));
            output.Flush();
        }
    }
}
