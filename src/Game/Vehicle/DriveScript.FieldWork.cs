using System.Collections;
using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Vehicle;

// The implement's work and the crop loading and selling routines.
public sealed partial class DriveScript
{
    public const float CropWait = 0.5f, CropStep = 0.03f;
    public const float SellWait = 0.3f, SellStep = 0.009f;

    private SceneObject? Spray => At(GameObject, 13, 0);
    private SceneObject? WorkPart => At(GameObject, 0);
    private SceneObject? CropStream => At(GameObject.Parent, 5, 6, 0);

    private void SetMarks(int value)
    {
        for (int i = 0; i < 2; i++)
            if (At(GameObject, i)?.GetComponent<SkidSound>() is { } marks) marks.skidding = value;
    }

    public void PerformAction()
    {
        if (Machine == "Cultivator") SetMarks(1);
        if (Machine == "seeddril") SetMarks(1);
        if (Machine == "water_tanker") Spray?.SetActive(true);
        if (Machine == "Sprayer") Spray?.SetActive(true);
        if (LevelGroups.ShowsWorkPart(Level)) WorkPart?.SetActive(true);
    }

    public void LeaveAction()
    {
        if (Machine is "Cultivator" or "seeddril") SetMarks(0);
        if (Machine is "water_tanker" or "Sprayer") Spray?.SetActive(false);
        if (LevelGroups.ShowsWorkPart(Level)) WorkPart?.SetActive(false);
    }

    /// <summary>The progress bar's x scale shows the progress.</summary>
    internal void ShowProgress(float p)
    {
        if (percentagebar != null) percentagebar.Transform.LocalScale = new Vector3(p, 1.2f, 1f);
    }

    /// <summary>One run of crop loading: wait, show, then finish or step and begin the next run.</summary>
    private IEnumerator CropCount()
    {
        yield return new WaitForSeconds(CropWait);
        ShowProgress(count);
        if (count >= 1f)
        {
            CropStream?.SetActive(false);
            if (hudScript != null) hudScript.endPosition = true;
            StopCoroutine("CropCount");
        }
        else
        {
            count = count + CropStep;
            StartCoroutine("CropCount", CropCount());
        }
    }

    /// <summary>One run of selling: wait, show, then finish or step and begin the next run.</summary>
    private IEnumerator Sell()
    {
        yield return new WaitForSeconds(SellWait);
        ShowProgress(count);
        if (count <= 0f)
        {
            if (hudScript != null) hudScript.endPosition = true;
            StopCoroutine("Sell");
        }
        else
        {
            count = count - SellStep;
            StartCoroutine("Sell", Sell());
        }
    }
}
