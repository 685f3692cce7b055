using System.Collections;
using System.Globalization;
using FieldRun.Game.Bindings;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Menus;

/// <summary>
/// The level selection: levels 1 to "UnlockedLevel" are open, the rest carry their lock mark (child 0).
/// A level is picked by a tap on its button's collider, by the button's own press, or by Confirm (Enter) for the one
/// on the centre of the strip; an open one loads at once, a locked one is refused with a notice and a shake of its lock.
/// </summary>
public sealed class LevelSelection : Component
{
    public UiButton[] levelButton = Array.Empty<UiButton>();
    public int levelNum = 1;
    public int unlockLevelNum;
    public Ray myRay;
    public RaycastHit hit;

    /// <summary>Tells why a pick was refused (optional), on its panel (optional).</summary>
    public UiText? lockedNotice;
    public SceneObject? noticePanel;
    /// <summary>The strip the buttons scroll on; a drag across it is not a pick (optional).</summary>
    public LevelStrip? strip;
    public float noticeSeconds = 2.5f;

    protected override void Start()
    {
        // Damaged progress below 1 still leaves the first level open.
        if (Prefs.GetInt(Keys.UnlockedLevel) < 1) Prefs.SetInt(Keys.UnlockedLevel, 1);
        unlockLevelNum = Prefs.GetInt(Keys.UnlockedLevel);
        levelNum = 1;
        // Past the last level every button is open, and no further.
        int open = Math.Min(unlockLevelNum, levelButton.Length);
        for (int i = 0; i < open; i++)
            if (levelButton[i].GameObject.ChildCount > 0) levelButton[i].GameObject.Child(0).SetActive(false);
        ResetPick();
        Notice?.SetActive(false);
        strip?.CentreOn(Math.Min(unlockLevelNum, levelButton.Length) - 1);
    }

    private SceneObject? Notice => noticePanel ?? lockedNotice?.GameObject;

    private void ResetPick()
    {
        Prefs.SetInt(Keys.Level, 1);
        foreach (var b in levelButton) b.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    protected override void Update()
    {
        // Enter starts the level on the centre of the strip, as pressing its button would.
        if (GameBindings.For(Engine).WasPressed(GameBindings.Confirm) && strip != null && strip.Focus < levelButton.Length)
        {
            LoadLevel(levelButton[strip.Focus].GameObject.Name);
            return;
        }
        var cam = GetComponent<Camera>() ?? Camera.Main(Engine);
        if (cam == null) return;
        myRay = cam.ScreenPointToRay(Input.mousePosition);
        if (!Engine.Physics.Raycast(myRay, out hit) || !Input.GetMouseButtonUp(0)) return;
        if (strip != null && strip.GestureWasDrag) return;
        // A tap on a button drawn over the row (the arrows, say) is that button's, not a level's.
        var over = Engine.Ui.HitTest(Input.mousePosition);
        if (over != null && over.GetComponent<LevelSelectionButton>() == null && over != strip?.GameObject) return;
        for (int i = 0; i < levelButton.Length; i++)
        {
            if (hit.collider.GameObject != levelButton[i].GameObject) continue;
            ResetPick();
            levelNum = i + 1;
            Pick();
        }
    }

    /// <summary>Picks the level whose number ends the button name (Level7, Level12).</summary>
    public void LoadLevel(string levelName)
    {
        ResetPick();
        Log.Diagnostic("Level name" + levelName);
        string digits = levelName.Length >= 7 ? levelName[^2..] : levelName.Length > 0 ? levelName[^1..] : "";
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            Log.Write($"Level button \"{levelName}\" does not end in its level number; nothing picked");
            return;
        }
        levelNum = n;
        Pick();
    }

    private void Pick()
    {
        Log.Diagnostic("Level Number " + levelNum + " is Clicked ");
        Prefs.SetInt(Keys.Level, levelNum);
        Log.Diagnostic("unlocked Level No = " + unlockLevelNum + " LevelNum = " + levelNum);
        if (unlockLevelNum >= levelNum) Scenes.LoadScene("Level" + levelNum.ToString(CultureInfo.InvariantCulture));
        else Refuse(levelNum);
    }

    private void Refuse(int level)
    {
        if (lockedNotice != null)
        {
            lockedNotice.text = level > 1 ? $"Level {level} is locked. Finish level {level - 1} to open it." : $"Level {level} is locked.";
            Notice!.SetActive(true);
            StopCoroutine("notice");
            StartCoroutine("notice", HideNotice());
        }
        if (level >= 1 && level <= levelButton.Length && levelButton[level - 1].GameObject.ChildCount > 0)
        {
            StopCoroutine("shake");
            StartCoroutine("shake", Shake(levelButton[level - 1].GameObject.Child(0).Transform));
        }
    }

    private IEnumerator HideNotice()
    {
        yield return new WaitForSeconds(noticeSeconds);
        Notice?.SetActive(false);
    }

    private IEnumerator Shake(Transform mark)
    {
        const float length = 0.45f;
        for (float t = 0; t < length; t += Time.deltaTime)
        {
            float fade = 1f - t / length;
            mark.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 14f * fade * MathF.Sin(t * 50f));
            yield return null;
        }
        mark.LocalEulerAngles = System.Numerics.Vector3.Zero;
    }

    public void BackButton() => Scenes.LoadScene("Vehicle Selection");
}

/// <summary>On a level button: passes the button's own name to the level selection when pressed.</summary>
public sealed class LevelSelectionButton : Component
{
    public SceneObject maincamera = null!;
    public LevelSelection? levelSelectionObj;
    public LevelStrip? strip;

    protected override void Start() => levelSelectionObj = maincamera?.GetComponent<LevelSelection>();

    public void GetName()
    {
        if (strip != null && strip.GestureWasDrag) return; // the press ended a scroll
        levelSelectionObj?.LoadLevel(GameObject.Name);
    }
}
