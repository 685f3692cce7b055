/*
 * Turns and then moves its object each frame: mouse travel with the right button held sets the
 * local rotation, and the axes push along that rotation, so flight follows the view.
 */
using System.Numerics;
using FieldRun.Game.Bindings;
using FieldRun.Platform;

namespace FieldRun.Game.Cameras;

/// <summary>A free-flying camera: right mouse button looks around, the movement axes fly.</summary>
public sealed class FreeflightCamera : Component
{
    public float speedNormal = 10f;
    public float speedFast = 50f;
    public float mouseSensitivityX = 5f;
    public float mouseSensitivityY = 5f;
    /// <summary>
    /// Pitch in degrees, carried over between drags and negated when applied; yaw is read back from
    /// the transform instead.
    /// </summary>
    public float rotY;

    public const float PitchLimit = 89.5f;

    protected override void Start()
    {
        if (GetComponent<Rigidbody>() is { } body) body.freezeRotation = true;
    }

    protected override void Update()
    {
        if (Input.GetMouseButton(1))
        {
            float yaw = Transform.LocalEulerAngles.Y + Input.GetAxis("Mouse X") * mouseSensitivityX;
            // Stops short of straight up or down: 88 plus a mouse step of 1 times 5 gives 89.5,
            // not 93.
            rotY = Math.Clamp(rotY + Input.GetAxis("Mouse Y") * mouseSensitivityY, -PitchLimit, PitchLimit);
            Transform.LocalRotation = MathX.Euler(-rotY, yaw, 0f);
        }
        float f = Input.GetAxis("Vertical");
        float s = Input.GetAxis("Horizontal");
        float speed = GameBindings.For(Engine).IsDown(GameBindings.FlyFast) ? speedFast : speedNormal;
        float dt = Time.deltaTime;
        if (f != 0f) Transform.LocalPosition += Vector3.Transform(new Vector3(0f, 0f, f * speed * dt), Transform.LocalRotation);
        // Added to the forward step unnormalised, so both axes at full make 10 into about 14.1
        // units per second.
        if (s != 0f) Transform.LocalPosition += Vector3.Transform(new Vector3(s * speed * dt, 0f, 0f), Transform.LocalRotation);
    }
}
