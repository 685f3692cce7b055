/*
 * Builds a results canvas driven by the plain GameOver component. The outcome panels, texts and
 * main buttons come from GameOverScene's shared builders, while the rate-us dialog is laid out
 * here. Build fills the component's fields before its Start reads them, then wires each button to
 * the component's own handler.
 */
using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Game.Scenes;
using FieldRun.Platform;
using static FieldRun.Game.Scenes.GameOverScene;

namespace FieldRun.Tests.Game.NoScene;

// No scene of the game shows the plain results screen; the "Game Over" scene carries the full one.
public static class PlainResultsScene
{
    /// <summary>The plain results screen, three outcomes and a simple rate-us dialog.</summary>
    public static void Build(Scene scene)
    {
        var canvas = GameOverScene.ResultsCanvas(scene);
        var g = canvas.AddComponent<GameOver>();
        var w = GameOverScene.Outcomes(canvas);
        (g.levelComplete, g.crash, g.timeUp, g.timeTxt, g.earningTxt, g.nextButton) = (w.Complete, w.Crash, w.TimeUp, w.Time, w.Earning, w.Next);
        // Next serves twice: as the field that GameOver shows or hides by level, and as the button
        // wired below.
        var (menu, restart, next) = (w.Menu, w.Restart, w.Next);

        var dialog = UiKit.Panel(canvas.Scene, canvas, "RateUsDialog", Middle, Vector2.Zero, new Vector2(640, 300), UiPalette.ResultsPanel, 18f);
        UiKit.Text(dialog.Scene, dialog, "Title", "Rate FieldRun?", Top, new Vector2(0, -30), new Vector2(600, 60), 42, UiPalette.Gold);
        var yes = UiKit.Button(dialog.Scene, dialog, "YesButton", "Yes", Bottom, new Vector2(-130, 30), new Vector2(220, 80), UiPalette.Green, radius: 14f, fontSize: 33.6f);
        var no = UiKit.Button(dialog.Scene, dialog, "NoButton", "No", Bottom, new Vector2(130, 30), new Vector2(220, 80), UiPalette.Grey, radius: 14f, fontSize: 33.6f);
        // Starts hidden; GameOver.Start shows it only after a completion while the RateUs key is
        // still 0.
        dialog.SetActive(false);
        g.dialog = dialog;

        g.loading = GameOverScene.LoadingOverlay(canvas);

        UiKit.OnClick(menu, g.MenuButton);
        UiKit.OnClick(restart, g.RestartButton);
        UiKit.OnClick(next, g.NextButton);
        UiKit.OnClick(yes, g.RateusYesBtn);
        UiKit.OnClick(no, g.RateusNoBtn);
    }

}
