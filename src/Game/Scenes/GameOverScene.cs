using System.Numerics;
using FieldRun.Game.Ads;
using FieldRun.Game.Art;
using FieldRun.Game.Bindings;
using FieldRun.Game.Levels;
using FieldRun.Game.Results;
using FieldRun.Platform;

namespace FieldRun.Game.Scenes;

/// <summary>
/// The results screen "Game Over": a field under the sky behind the outcome panels, the run's time
/// and earning, the next, restart and main-menu buttons, the skipped-level dialog, the rate-us dialog
/// and the loading overlay.
/// </summary>
public static class GameOverScene
{
    internal static readonly Vector2 Top = new(0.5f, 1f), Middle = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);

    // The bottom of the screen from the edge up, in reference pixels: the button row, then the rating's row,
    // which ends below the figures' panel.
    private const float ButtonRowBottom = 40f, ButtonHeight = 86f, RowWidth = 1000f;
    private const float RateRowBottom = ButtonRowBottom + ButtonHeight + 18f, RateRowHeight = 96f;

    public static void Build(Scene scene)
    {
        // The screen views go out even when the game was launched straight into the results.
        AdObjects.AddServices(scene);
        var canvas = ResultsCanvas(scene);
        var c = canvas.AddComponent<GameOverController>(g =>
        {
            g.levelCompleteClip = Sounds.Complete();
            g.gameOverClip = Sounds.GameOver();
        });

        var w = Outcomes(canvas);
        (c.levelComplete, c.crash, c.timeUp, c.timeTxt, c.earningTxt, c.nextButton) = (w.Complete, w.Crash, w.TimeUp, w.Time, w.Earning, w.Next);
        var (menu, restart, next) = (w.Menu, w.Restart, w.Next);

        var skipped = UiKit.Panel(canvas.Scene, canvas, "LevelSkippedDialog", Middle, new Vector2(0, -10), new Vector2(720, 300), UiPalette.Dialog, 18f);
        UiKit.Panel(skipped.Scene, skipped, "Band", Top, Vector2.Zero, new Vector2(720, 12), UiPalette.Orange, 6f);
        UiKit.Text(skipped.Scene, skipped, "Title", "LEVEL SKIPPED", Top, new Vector2(0, -30), new Vector2(660, 60), 44, UiPalette.Gold);
        c.skippedLevelText = UiKit.Text(skipped.Scene, skipped, "SkippedLevelText", "", Middle, new Vector2(0, 20), new Vector2(660, 60), 32);
        var nextSkip = UiKit.Button(skipped.Scene, skipped, "NextButtonSkip", "Next Level", Bottom, new Vector2(0, 30), new Vector2(280, 86), UiPalette.Green, radius: 14f, fontSize: 36.12f, hotkey: GameBindings.Confirm);
        nextSkip.SetActive(false);
        skipped.SetActive(false);
        c.levelSkippedDialog = skipped;
        c.NextButtonSkip = nextSkip;

        // In a row of its own between the figures and the buttons, so it covers neither and never takes a
        // click meant for Main Menu, Restart or Next Level; it slides in along that row from the right.
        var rate = UiKit.Panel(canvas.Scene, canvas, "RateUsDialog", Bottom, new Vector2(0, RateRowBottom), new Vector2(RowWidth, RateRowHeight), UiPalette.Dialog, 18f);
        UiKit.Panel(rate.Scene, rate, "Band", Top, Vector2.Zero, new Vector2(RowWidth, 10), UiPalette.Gold, 5f);
        var left = new Vector2(0, 0.5f);
        UiKit.Text(rate.Scene, rate, "Title", "Enjoying FieldRun?", left, new Vector2(28, 14), new Vector2(440, 44), 34, UiPalette.Gold, TextAnchor.MiddleLeft);
        UiKit.Text(rate.Scene, rate, "Message", "Tell other farmers: rate the game!", left, new Vector2(28, -24), new Vector2(440, 34), 23, align: TextAnchor.MiddleLeft);
        var rateBtn = RateButton(rate, "RateButton", "Rate", 2, UiPalette.Green);
        var social = RateButton(rate, "FacebookButton", "Follow", 1, UiPalette.Blue);
        var no = RateButton(rate, "NoButton", "Not now", 0, UiPalette.Grey);
        // Waits off the right edge of any window shape, and comes in once the results have been seen uncovered.
        DialogSlide.AddTo(rate, travel: new Vector2(3000f, 0f), hold: 2.5f);
        c.RateUsDialog = rate;

        MedalLines(canvas);
        c.loading = LoadingOverlay(canvas);

        UiKit.OnClick(menu, c.MainMenu);
        UiKit.OnClick(restart, c.Restart, c.HopToSavedLevel);
        // Next only hops when the press raised "Level": at the last level it just stays here.
        Action nextAndHop = () =>
        {
            int before = scene.Engine.Prefs.GetInt(Keys.Level);
            c.NextButton();
            if (scene.Engine.Prefs.GetInt(Keys.Level) != before) c.HopToSavedLevel();
        };
        UiKit.OnClick(next, nextAndHop);
        UiKit.OnClick(nextSkip, nextAndHop);
        UiKit.OnClick(rateBtn, c.RatusButtonClick);
        UiKit.OnClick(social, c.FacebookButton);
        UiKit.OnClick(no, c.NoButton);
    }

    /// <summary>What every results screen shows: the three outcome cards, the run's figures and the main menu, restart and next buttons.</summary>
    internal sealed record OutcomeWidgets(SceneObject Complete, SceneObject Crash, SceneObject TimeUp, UiText Time, UiText Earning,
        SceneObject Menu, SceneObject Restart, SceneObject Next);

    internal static OutcomeWidgets Outcomes(SceneObject canvas)
    {
        // The run just played: its level picks the words.
        int level = canvas.Scene.Engine.Prefs.GetInt(Keys.Level);
        var complete = TitleCard(canvas, "LevelCompletePanel", "LEVEL COMPLETE!", OutcomeText.Complete(level), UiPalette.Green);
        var crash = TitleCard(canvas, "CrashPanel", "LEVEL FAILED", OutcomeText.Crash(level), UiPalette.Red);
        var timeUp = TitleCard(canvas, "TimeUpPanel", "TIME UP!", OutcomeText.TimeUp(level), UiPalette.Orange);
        var (time, earning) = Stats(canvas);

        var row = UiKit.Area(canvas.Scene, canvas, "Buttons", Bottom, new Vector2(0, ButtonRowBottom), new Vector2(RowWidth, ButtonHeight));
        row.AddComponent<ButtonRow>();
        var menu = UiKit.Button(canvas.Scene, row, "MainMenuButton", "Main Menu", Middle, Vector2.Zero, new Vector2(260, 86), UiPalette.Grey, radius: 14f, fontSize: 36.12f, hotkey: GameBindings.Back);
        var restart = UiKit.Button(canvas.Scene, row, "RestartButton", "Restart", Middle, Vector2.Zero, new Vector2(260, 86), UiPalette.Blue, radius: 14f, fontSize: 36.12f);
        var next = UiKit.Button(canvas.Scene, row, "NextButton", "Next Level", Middle, Vector2.Zero, new Vector2(260, 86), UiPalette.Green, radius: 14f, fontSize: 36.12f, hotkey: GameBindings.Confirm);
        next.SetActive(false);
        return new OutcomeWidgets(complete, crash, timeUp, time, earning, menu, restart, next);
    }

    /// <summary>One of the rating's three buttons, counted from the right end of its row.</summary>
    private static SceneObject RateButton(SceneObject rate, string name, string label, int fromRight, Color color) =>
        UiKit.Button(rate.Scene, rate, name, label, new Vector2(1, 0.5f), new Vector2(-20 - fromRight * 162, -4), new Vector2(150, 62), color, radius: 14f, fontSize: 28f);

    internal static SceneObject ResultsCanvas(Scene scene)
    {
        Backdrop.Sun(scene);
        var field = scene.Create("Field");
        field.AddComponent<MeshFilter>(f => f.mesh = Primitives.Box(new Vector3(400, 1, 400), new Vector3(0, -0.5f, 0)));
        field.AddComponent<MeshRenderer>(r => r.material = new Material("wheat field", new Color(0.78f, 0.66f, 0.3f)));
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 6, -20);
        cam.Transform.LocalRotation = MathX.Euler(12, 0, 0);
        cam.AddComponent<Camera>();

        var canvas = UiKit.Canvas(scene);
        UiKit.Fill(canvas.Scene, canvas, "Shade", new Color(0, 0, 0, 0.35f)).GetComponent<UiImage>()!.raycastTarget = false;
        return canvas;
    }

    private static SceneObject TitleCard(SceneObject canvas, string name, string title, string line, Color color)
    {
        var card = UiKit.Panel(canvas.Scene, canvas, name, Top, new Vector2(0, -50), new Vector2(780, 150), UiPalette.ResultsPanel, 18f);
        UiKit.Panel(card.Scene, card, "Band", Top, Vector2.Zero, new Vector2(780, 12), color, 6f);
        UiKit.Text(card.Scene, card, "Title", title, Top, new Vector2(0, -22), new Vector2(740, 70), 60, color == UiPalette.Green ? UiPalette.Gold : Color.White);
        UiKit.Text(card.Scene, card, "Line", line, Bottom, new Vector2(0, 16), new Vector2(740, 40), 26);
        card.SetActive(false);
        return card;
    }

    private static (UiText time, UiText earning) Stats(SceneObject canvas)
    {
        var stats = UiKit.Panel(canvas.Scene, canvas, "Stats", Middle, new Vector2(0, 20), new Vector2(560, 200), UiPalette.ResultsPanel, 18f);
        UiKit.Text(stats.Scene, stats, "TimeLabel", "Time Left", new Vector2(0, 0.5f), new Vector2(0, 45), new Vector2(260, 60), 34);
        var time = UiKit.Text(stats.Scene, stats, "TimeText", "", new Vector2(1, 0.5f), new Vector2(-30, 45), new Vector2(240, 60), 40, UiPalette.Gold);
        UiKit.Text(stats.Scene, stats, "EarningLabel", "Earning", new Vector2(0, 0.5f), new Vector2(0, -45), new Vector2(260, 60), 34);
        var earning = UiKit.Text(stats.Scene, stats, "EarningText", "", new Vector2(1, 0.5f), new Vector2(-30, -45), new Vector2(240, 60), 40, UiPalette.Gold);
        return (time, earning);
    }

    /// <summary>Beside the figures: the medal earned, "New best!" and the best so far, shown after a finished level.</summary>
    private static void MedalLines(SceneObject canvas)
    {
        var scene = canvas.Scene;
        var panel = UiKit.Panel(scene, canvas, "MedalPanel", Middle, new Vector2(450, 20), new Vector2(300, 200), UiPalette.ResultsPanel, 18f);
        var rim = UiKit.Panel(scene, panel, "MedalRim", Top, new Vector2(0, -14), new Vector2(72, 72), UiPalette.Ink, 36f);
        var disc = UiKit.Panel(scene, rim, "MedalDisc", Middle, Vector2.Zero, new Vector2(60, 60), UiPalette.MedalGold, 30f).GetComponent<UiImage>()!;
        var medal = UiKit.Text(scene, panel, "MedalText", "", Middle, new Vector2(0, -4), new Vector2(290, 40), 30, UiPalette.Gold);
        var newBest = UiKit.Text(scene, panel, "NewBestText", "New best!", Middle, new Vector2(0, -40), new Vector2(290, 34), 26, UiPalette.Wheat);
        var best = UiKit.Text(scene, panel, "BestText", "", Middle, new Vector2(0, -74), new Vector2(290, 30), 19, Color.White);
        panel.AddComponent<MedalResults>(m => { m.panel = panel; m.medalDisc = disc; m.medalTxt = medal; m.newBestTxt = newBest; m.bestTxt = best; });
    }

    internal static SceneObject LoadingOverlay(SceneObject canvas)
    {
        var loading = UiKit.Fill(canvas.Scene, canvas, "Loading", new Color(0.05f, 0.07f, 0.05f, 0.96f));
        UiKit.Text(loading.Scene, loading, "Text", "Loading...", Middle, Vector2.Zero, new Vector2(600, 100), 56);
        loading.SetActive(false);
        return loading;
    }
}
