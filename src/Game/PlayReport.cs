using System.Globalization;
using FieldRun.Game.Autoplay;
using FieldRun.Game.Bindings;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Game.Menus;
using FieldRun.Platform;

namespace FieldRun.Game;

/// <summary>
/// --report: progress lines on standard output for whoever watches a run from outside (a windowed test
/// sending real input): "scene: NAME time=T" as each scene loads (T: game seconds since launch), and in a
/// level twice a second of game time "vehicle: x=X z=Z heading=H target=N work=W button=B" (W the WORK bar's fill,
/// B the implement button shown: WORK, STOP or none). In every scene: "drawn: NAME" once
/// its first frame is on screen, "key down: K" and "mouse down: x=X y=Y" (y upward) as the game takes input;
/// on the main menu "settings: open|closed" as the panel changes, "keys: ACTION waits for a key" while a
/// remap row listens and "keys: ACTION=KEYS" when it stops.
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
        scene.Create("Scene Report").AddComponent<SceneReport>(r => { r.output = _out; r.scene = scene.Name; });
        if (AutoplayRun.IsLevelScene(scene.Name))
            scene.Create("Play Report").AddComponent<VehicleReport>(r => r.output = _out);
    }

    /// <summary>In a level: where the driven vehicle is.</summary>
    public sealed class VehicleReport : Component
    {
        public TextWriter output = TextWriter.Null;
        public float every = 0.5f;
        private ILevelView? _level;
        private float _since;

        protected override void Start() => _level = Engine.Scenes.FindComponent<ILevelView>();

        protected override void Update()
        {
            _since += Time.deltaTime;
            if (_since < every) return;
            _since = 0;
            var v = _level?.Vehicle;
            if (v == null) { output.WriteLine("vehicle: none"); output.Flush(); return; }
            var p = v.Transform.Position;
            var c = CultureInfo.InvariantCulture;
            var work = _level!.Work;
            string button = work.Stoppable ? "STOP" : work.Offered ? "WORK" : "none";
            output.WriteLine(string.Create(c, $"vehicle: x={p.X:0.0} z={p.Z:0.0} heading={Minimap.Heading(v.Transform):0} target={_level.TargetIndex} work={work.Progress:0.000} button={button}"));
            output.Flush();
        }
    }

    /// <summary>
    /// Any scene: when it is on screen, what input reached the game, and the main menu's panel and key rows,
    /// so a watcher knows when its next key or click will be taken and whether the last one was.
    /// </summary>
    public sealed class SceneReport : Component
    {
        private static readonly Key[] EveryKey = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        public TextWriter output = TextWriter.Null;
        public string scene = "";
        private int _firstFrame = -1;
        private bool _drawn;
        private MainMenu? _menu;
        private bool? _settingsOpen;
        private string? _listening;

        protected override void Update()
        {
            // An update in a later frame than the first means that first frame has been drawn.
            if (_firstFrame < 0) _firstFrame = Time.frameCount;
            else if (!_drawn) { _drawn = true; Say($"drawn: {scene}"); }
            foreach (var k in EveryKey)
                if (Input.GetKeyDown(k)) Say($"key down: {k}");
            if (Input.GetMouseButtonDown(0)) Say(string.Create(CultureInfo.InvariantCulture, $"mouse down: x={Input.mousePosition.X:0} y={Input.mousePosition.Y:0}"));
            MenuState();
        }

        private void MenuState()
        {
            _menu ??= Engine.Scenes.FindComponent<MainMenu>();
            if (_menu == null) return;
            bool open = _menu.settingUI.ActiveSelf;
            if (open != _settingsOpen) { _settingsOpen = open; Say(open ? "settings: open" : "settings: closed"); }
            var remap = _menu.keyRemap;
            if (remap == null || remap.Listening == _listening) return;
            if (remap.Listening != null) Say($"keys: {remap.Listening} waits for a key");
            else Say($"keys: {_listening}={KeyRemap.KeysOf(GameBindings.For(Engine), _listening!)}");
            _listening = remap.Listening;
        }

        private void Say(string line)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }
}
