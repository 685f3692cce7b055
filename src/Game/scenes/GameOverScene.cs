using System.Numerics;
using FieldRun.Game.Ads;
using FieldRun.Game.Art;
using FieldRun.Game.Results;
using FieldRun.Game.State;
using FieldRun.Platform;
using static FieldRun.Game.Results.ResultsUi;

namespace FieldRun.Game.Scenes;

/// <summary>
/// The results screen "Game Over": a field under the sky behind the outcome panels, the run's time
/// and earning, the next, restart and main-menu buttons, the skipped-level dialog, the rate-us dialog
/// and the loading overlay.
/// </summary>
public static class GameOverScene
{
    private static readonly Vector2 Top = new(0.5f, 1f), Middle = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);

    public static void Build(Scene scene)
    {
        // The screen views go out even when the game was launched straight into the results.
        AdObjects.AddServices(scene);
        var canvas = Backdrop(scene);
        var c = canvas.AddComponent<GameOverController>(g =>
        {
            g.levelCompleteClip = Sounds.Complete();
            g.gameOverClip = Sounds.GameOver();
        });

        c.levelComplete = TitleCard(canvas, "LevelCompletePanel", "LEVEL COMPLETE!", "The field is done. Well farmed!", Green);
        c.crash = TitleCard(canvas, "CrashPanel", "LEVEL FAILED", "The tractor ran out of fuel.", Red);
        c.timeUp = TitleCard(canvas, "TimeUpPanel", "TIME UP!", "The day is over before the work.", Orange);
        (c.timeTxt, c.earningTxt) = Stats(canvas);

        var menu = Button(canvas, "MainMenuButton", "Main Menu", Bottom, new Vector2(-320, 70), new Vector2(260, 86), Grey, Key.Escape);
        var restart = Button(canvas, "RestartButton", "Restart", Bottom, new Vector2(0, 70), new Vector2(260, 86), Blue);
        var next = Button(canvas, "NextButton", "Next Level", Bottom, new Vector2(320, 70), new Vector2(260, 86), Green, Key.Enter);
        next.SetActive(false);
        c.nextButton = next;

        var skipped = Box(canvas, "LevelSkippedDialog", Middle, new Vector2(0, -10), new Vector2(720, 300), DialogColor);
        Box(skipped, "Band", Top, Vector2.Zero, new Vector2(720, 12), Orange, 6f);
        Label(skipped, "Title", "LEVEL SKIPPED", 44, Top, new Vector2(0, -30), new Vector2(660, 60), Gold);
        c.skippedLevelText = Label(skipped, "SkippedLevelText", "", 32, Middle, new Vector2(0, 20), new Vector2(660, 60));
        var nextSkip = Button(skipped, "NextButtonSkip", "Next Level", Bottom, new Vector2(0, 30), new Vector2(280, 86), Green, Key.Enter);
        nextSkip.SetActive(false);
        skipped.SetActive(false);
        c.levelSkippedDialog = skipped;
        c.NextButtonSkip = nextSkip;

        // Opaque, so the stats it slides over do not show through.
        var rate = Box(canvas, "RateUsDialog", Middle, new Vector2(0, -10), new Vector2(680, 300), DialogColor);
        Box(rate, "Band", Top, Vector2.Zero, new Vector2(680, 12), Gold, 6f);
        Label(rate, "Title", "Enjoying FieldRun?", 42, Top, new Vector2(0, -28), new Vector2(620, 60), Gold);
        Label(rate, "Message", "Tell other farmers: rate the game!", 28, Middle, new Vector2(0, 20), new Vector2(620, 50));
        var rateBtn = Button(rate, "RateButton", "Rate", Bottom, new Vector2(-215, 30), new Vector2(190, 76), Green);
        var social = Button(rate, "FacebookButton", "Follow", Bottom, new Vector2(0, 30), new Vector2(190, 76), Blue);
        var no = Button(rate, "NoButton", "Not now", Bottom, new Vector2(215, 30), new Vector2(190, 76), Grey);
        DialogSlide.AddTo(rate);
        c.RateUsDialog = rate;

        c.loading = LoadingOverlay(canvas);

        OnClick(menu, c.MainMenu);
        OnClick(restart, c.Restart, c.HopToSavedLevel);
        // Next only hops when the press raised "Level": at the last level it just stays here.
        Action nextAndHop = () =>
        {
            int before = scene.Engine.Prefs.GetInt(Keys.Level);
            c.NextButton();
            if (scene.Engine.Prefs.GetInt(Keys.Level) != before) c.HopToSavedLevel();
        };
        OnClick(next, nextAndHop);
        OnClick(nextSkip, nextAndHop);
        OnClick(rateBtn, c.RatusButtonClick);
        OnClick(social, c.FacebookButton);
        OnClick(no, c.NoButton);
    }

    /// <summary>The plain results screen, three outcomes and a simple rate-us dialog.</summary>
    public static void BuildPlain(Scene scene)
    {
        var canvas = Backdrop(scene);
        var g = canvas.AddComponent<GameOver>();
        g.levelComplete = TitleCard(canvas, "LevelCompletePanel", "LEVEL COMPLETE!", "The field is done. Well farmed!", Green);
        g.crash = TitleCard(canvas, "CrashPanel", "LEVEL FAILED", "The tractor ran out of fuel.", Red);
        g.timeUp = TitleCard(canvas, "TimeUpPanel", "TIME UP!", "The day is over before the work.", Orange);
        (g.timeTxt, g.earningTxt) = Stats(canvas);

        var menu = Button(canvas, "MainMenuButton", "Main Menu", Bottom, new Vector2(-320, 70), new Vector2(260, 86), Grey, Key.Escape);
        var restart = Button(canvas, "RestartButton", "Restart", Bottom, new Vector2(0, 70), new Vector2(260, 86), Blue);
        var next = Button(canvas, "NextButton", "Next Level", Bottom, new Vector2(320, 70), new Vector2(260, 86), Green, Key.Enter);
        next.SetActive(false);
        g.nextButton = next;

        var dialog = Box(canvas, "RateUsDialog", Middle, Vector2.Zero, new Vector2(640, 300), PanelColor);
        Label(dialog, "Title", "Rate FieldRun?", 42, Top, new Vector2(0, -30), new Vector2(600, 60), Gold);
        var yes = Button(dialog, "YesButton", "Yes", Bottom, new Vector2(-130, 30), new Vector2(220, 80), Green);
        var no = Button(dialog, "NoButton", "No", Bottom, new Vector2(130, 30), new Vector2(220, 80), Grey);
        dialog.SetActive(false);
        g.dialog = dialog;

        g.loading = LoadingOverlay(canvas);

        OnClick(menu, g.MenuButton);
        OnClick(restart, g.RestartButton);
        OnClick(next, g.NextButton);
        OnClick(yes, g.RateusYesBtn);
        OnClick(no, g.RateusNoBtn);
    }

    private static SceneObject Backdrop(Scene scene)
    {
        var sun = scene.Create("Sun");
        sun.Transform.LocalRotation = MathX.Euler(50, -30, 0);
        sun.AddComponent<DirectionalLight>();
        var field = scene.Create("Field");
        field.AddComponent<MeshFilter>(f => f.mesh = Primitives.Box(new Vector3(400, 1, 400), new Vector3(0, -0.5f, 0)));
        field.AddComponent<MeshRenderer>(r => r.material = new Material("wheat field", new Color(0.78f, 0.66f, 0.3f)));
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 6, -20);
        cam.Transform.LocalRotation = MathX.Euler(12, 0, 0);
        cam.AddComponent<Camera>();

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Fill();
        Fill(canvas, "Shade", new Color(0, 0, 0, 0.35f)).GetComponent<UiImage>()!.raycastTarget = false;
        return canvas;
    }

    private static SceneObject TitleCard(SceneObject canvas, string name, string title, string line, Color color)
    {
        var card = Box(canvas, name, Top, new Vector2(0, -50), new Vector2(780, 150), PanelColor);
        Box(card, "Band", Top, Vector2.Zero, new Vector2(780, 12), color, 6f);
        Label(card, "Title", title, 60, Top, new Vector2(0, -22), new Vector2(740, 70), color == Green ? Gold : Color.White);
        Label(card, "Line", line, 26, Bottom, new Vector2(0, 16), new Vector2(740, 40));
        card.SetActive(false);
        return card;
    }

    private static (UiText time, UiText earning) Stats(SceneObject canvas)
    {
        var stats = Box(canvas, "Stats", Middle, new Vector2(0, 20), new Vector2(560, 200), PanelColor);
        Label(stats, "TimeLabel", "Time Left", 34, new Vector2(0, 0.5f), new Vector2(0, 45), new Vector2(260, 60));
        var time = Label(stats, "TimeText", "", 40, new Vector2(1, 0.5f), new Vector2(-30, 45), new Vector2(240, 60), Gold);
        Label(stats, "EarningLabel", "Earning", 34, new Vector2(0, 0.5f), new Vector2(0, -45), new Vector2(260, 60));
        var earning = Label(stats, "EarningText", "", 40, new Vector2(1, 0.5f), new Vector2(-30, -45), new Vector2(240, 60), Gold);
        return (time, earning);
    }

    private static SceneObject LoadingOverlay(SceneObject canvas)
    {
        var loading = Fill(canvas, "Loading", new Color(0.05f, 0.07f, 0.05f, 0.96f));
        Label(loading, "Text", "Loading...", 56, Middle, Vector2.Zero, new Vector2(600, 100));
        loading.SetActive(false);
        return loading;
    }
}
