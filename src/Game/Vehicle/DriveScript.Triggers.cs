using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Vehicle;

// The mission reactions: what the driven vehicle does as it enters and leaves the level's volumes.
public sealed partial class DriveScript
{
    // How many of the vehicle's colliders are inside each volume: a vehicle of several colliders (body, hitch,
    // tow point) enters a volume once, so a plant counts once and a sale runs once.
    private readonly Dictionary<Collider, int> _inside = new();

    protected override void OnTriggerEnter(Collider other)
    {
        _inside.TryGetValue(other, out int n);
        _inside[other] = n + 1;
        // A volume switched off by an earlier notice of the same step (a reached target, a worked plant) is gone.
        if (n == 0 && other.GameObject.ActiveInHierarchy) EnterVolume(other.GameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!_inside.TryGetValue(other, out int n)) n = 1;
        if (n > 1)
        {
            _inside[other] = n - 1;
            return;
        }
        _inside.Remove(other);
        LeaveVolume(other.GameObject);
    }

    private int Level => Prefs.GetInt(Keys.Level);

    private void RaiseNextTarget() => Prefs.SetInt(Keys.NextTarget, Prefs.GetInt(Keys.NextTarget) + 1);

    private SceneObject? CropLoader => At(GameObject.Parent, 5, 6);
    private SceneObject? TrolleyFill => At(GameObject, 13, 8);
    private SceneObject? TrolleyLift => At(GameObject, 13, 3);
    private SceneObject? TrolleyLowering => At(GameObject.Parent, 13, 2);
    private SceneObject? WorkMarker => At(GameObject, 12);

    private static void Play(SceneObject? o, string clip) => o?.GetComponent<Animation>()?.Play(clip);

    /// <summary>Every test that matches acts, so a volume matched by tag and by name gets both reactions.</summary>
    public void EnterVolume(SceneObject volume)
    {
        if (volume.CompareTag("Gate"))
        {
            Play(At(volume, 0), "gateOpen");
            Play(At(volume, 1), "GateOpen2");
        }
        if (volume.CompareTag("tar"))
        {
            volume.SetActive(false);
            RaiseNextTarget();
        }
        if (volume.Name == "Crop Loading Point")
        {
            Freeze();
            Play(CropLoader, "Crop");
            At(CropLoader, 0)?.SetActive(true);
            var fill = TrolleyFill?.GetComponent<Animation>();
            if (fill != null)
            {
                fill.Play("fillingwheat");
                if (fill["fillingwheat"] is { } state) state.speed = 1f;
            }
            StartCoroutine("CropCount", CropCount());
        }
        if (volume.Name == "EndPoint")
        {
            Freeze();
            Play(TrolleyLift, "trolleylift");
            StartCoroutine("Sell", Sell());
        }
        if (volume.Name == "Wheat")
        {
            int level = Level;
            if (machineActive == 1)
            {
                WorkMarker?.SetActive(false);
                hudScript?.machineControl?.SetActive(true);
                if (LevelGroups.HasTutorialHint(level)) hand?.SetActive(true);
            }
            else if (LevelGroups.IsHarvesterLevel(level))
            {
                WorkMarker?.SetActive(false);
                hudScript?.machineControl?.SetActive(true);
            }
        }
        if (volume.CompareTag("plants") && controlBtnPressed == 1) TouchPlant(volume);
    }

    /// <summary>A plant the work counted (worked away, or left standing on the levels where plants stay).</summary>
    public event Action<SceneObject>? PlantCounted;

    /// <summary>The bar and the completion test see the progress as it stood before this plant's step.</summary>
    private void TouchPlant(SceneObject plant)
    {
        int level = Level;
        if (machineActive == 1 || LevelGroups.IsHarvesterLevel(level)) PlantCounted?.Invoke(plant);
        if (machineActive == 1)
        {
            if (!LevelGroups.PlantsStay(level)) plant.SetActive(false);
            ShowProgress(count);
            if (count >= 1f) Complete();
            count = count + LevelGroups.PlantStep(level);
        }
        else if (LevelGroups.IsHarvesterLevel(level))
        {
            plant.SetActive(false);
            ShowProgress(count);
            Log.Diagnostic(count);
            if (count >= 1f) Complete();
            count = count + 0.003f;
        }
    }

    public void LeaveVolume(SceneObject volume)
    {
        if (volume.CompareTag("Gate"))
        {
            Play(At(volume, 0), "gateClose");
            Play(At(volume, 1), "GateClose2");
        }
        if (volume.Name == "Wheat")
        {
            if (LevelGroups.HasTutorialHint(Level)) hand?.SetActive(false);
            hudScript?.machineControl?.SetActive(false);
            hudScript?.machineControlPressed?.SetActive(false);
            LeaveAction();
            controlBtnPressed = 0;
        }
        if (volume.Name == "Crop Loading Point")
        {
            var loader = CropLoader;
            loader?.GetComponent<Animation>()?.Stop("Crop");
            At(loader, 0)?.SetActive(false);
            // The fill stays where it stands until loading goes on.
            if (TrolleyFill?.GetComponent<Animation>()?["fillingwheat"] is { } fill) fill.speed = 0f;
            StopCoroutine("CropCount");
        }
        if (volume.Name == "EndPoint")
        {
            Play(TrolleyLowering, "trolleyliftdown");
            StopCoroutine("Sell");
        }
    }

    private void Freeze()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
    }

    private void Complete()
    {
        Log.Diagnostic("Complete");
        if (hudScript != null) hudScript.endPosition = true;
    }
}
