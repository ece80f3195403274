/*
 * LateUpdate turns finger travel or mouse axes into degrees and passes them to
 * ApplyCameraRotation, which adds them to bodyRotationY and headRotationX and rebuilds the local
 * rotations from those sums. cameraTouchId names the one finger that steers, or -1 for none, and
 * is held from its landing until it lifts or the view is locked, disabled or out of focus. The
 * sensitivity is a cached copy, so UpdateSensitivity has to run again after the setting changes,
 * as SettingsManager does when it applies its record.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Turns the view: yaw on the body, pitch on the look pivot, from the mouse or one dragging finger.</summary>
public class tavoLook : Behaviour
{
    public const float TouchDegreesPerReferencePixel = 0.1f;
    /// <summary>
    /// Travel is scaled by the shorter screen side: at sensitivity 1.5, 100 pixels turn 15 degrees
    /// on a 1080 side and 22.5 on a 720 one.
    /// </summary>
    public const float TouchReferenceShortSide = 1080f;

    public Transform? body;
    public Transform? lookPivot;
    public float sensitivity;
    public float sensitivityScale = 0.05f;
    public float defaultLimit = 75f;
    public float limitedLimit = 15f;
    public float bodyRotationY;
    public float headRotationX;
    public Quaternion bodyBaseRotation = Quaternion.Identity;
    public float verticalBuffer = 5f;
    public bool looklock;
    public bool looklimited;
    public int cameraTouchId = -1;

    private bool wasFocused = true;

    protected override void Start()
    {
        // Taken before the first turn, because each later yaw is applied on top of this rotation.
        if (body.Exists()) bodyBaseRotation = body.localRotation;
        // phones steer with a finger and tap the UI, so their cursor stays free
        if (App.isMobilePlatform) { Cursor.visible = true; Cursor.lockState = CursorLockMode.None; }
        else { Cursor.visible = false; Cursor.lockState = CursorLockMode.Locked; }
        UpdateSensitivity();
    }

    public void UpdateSensitivity()
    {
        var manager = SettingsManager.Instance;
        float value = manager.Exists() && manager.settings is { } s
            ? Math.Clamp(s.sensitivity, SettingsManager.MinimumSensitivity, SettingsManager.MaximumSensitivity)
            : SettingsManager.DefaultSensitivity;
        // The default of 30 at scale 0.05 gives 1.5 degrees of yaw per unit of mouse axis.
        sensitivity = value * sensitivityScale;
    }

    /// <summary>Degrees of turn for a finger's travel, the same share of the screen on any screen size.</summary>
    public static Vector2 GetTouchRotation(Vector2 delta, float multiplier, int width, int height) =>
        delta * multiplier * TouchDegreesPerReferencePixel * TouchReferenceShortSide / Math.Max(Math.Min(width, height), 1);

    protected override void LateUpdate()
    {
        // losing the focus drops the steering finger; its lift would never reach us
        if (wasFocused && !App.isFocused) cameraTouchId = -1;
        wasFocused = App.isFocused;
        if (looklock) { cameraTouchId = -1; return; }
        var touches = Input.touches;
        // While a finger is down this branch returns on every path, so the mouse axes are not
        // added on top of the touch.
        if (touches.Count > 0)
        {
            if (cameraTouchId >= 0)
            {
                int found = -1;
                for (int i = 0; i < touches.Count; i++) if (touches[i].fingerId == cameraTouchId) { found = i; break; }
                if (found >= 0)
                {
                    var t = touches[found];
                    // A lifted finger frees the slot and falls through to the loop below, where
                    // another finger landing in this same frame can take over.
                    if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) cameraTouchId = -1;
                    else
                    {
                        if (t.phase == TouchPhase.Moved)
                        {
                            var turn = GetTouchRotation(t.deltaPosition, sensitivity, Screen.width, Screen.height);
                            ApplyCameraRotation(turn.X, turn.Y);
                        }
                        // A steering finger that rests still keeps its claim, so a second finger
                        // cannot take the view.
                        return;
                    }
                }
                else cameraTouchId = -1;
            }
            // a finger is adopted only as it lands, so one that started on a button never steers
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.phase != TouchPhase.Began || UI.IsPointerOverUI()) continue;
                cameraTouchId = t.fingerId;
                break;
            }
            return;
        }
        cameraTouchId = -1;
        ApplyCameraRotation(Input.GetAxis("Mouse X") * sensitivity, Input.GetAxis("Mouse Y") * sensitivity);
    }

    public void ApplyCameraRotation(float inputX, float inputY)
    {
        if (looklimited)
        {
            // In limited mode the pivot takes both angles and the body stays put. The yaw field is
            // shared with free mode, so a yaw of 90 comes down to 15 on the first limited call.
            bodyRotationY = Math.Clamp(bodyRotationY + inputX, -limitedLimit, limitedLimit);
            headRotationX = Math.Clamp(headRotationX - inputY / verticalBuffer, -limitedLimit, limitedLimit);
            if (lookPivot.Exists()) lookPivot.localRotation = MathUtil.FromEuler(new Vector3(headRotationX, bodyRotationY, 0));
            return;
        }
        bodyRotationY += inputX;
        // Pitch moves at a fifth of the yaw's rate with verticalBuffer at 5: an input of 10
        // changes it by 2 degrees. The minus sign makes positive input lower the angle.
        headRotationX = Math.Clamp(headRotationX - inputY / verticalBuffer, -defaultLimit, defaultLimit);
        // Rebuilt from the base and the running total, not from the current rotation, so rounding
        // errors do not pile up in the transform.
        if (body.Exists()) body.localRotation = bodyBaseRotation * MathUtil.FromEuler(new Vector3(0, bodyRotationY, 0));
        if (lookPivot.Exists()) lookPivot.localRotation = MathUtil.FromEuler(new Vector3(headRotationX, 0, 0));
    }

    /// <summary>
    /// LateUpdate does not run while disabled and would miss the finger's lift.
    /// </summary>
    protected override void OnDisable() => cameraTouchId = -1;
}
