using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>The play scenes' pause: time keeps running, but the player is held in a thinking pose, the pause panel
/// slides in, and the right hand reaches for the pointer until the game resumes.</summary>
public class DynamicPauseMenu : Behaviour, IProbeDetail
{
    public const float PauseSeconds = 0.733f;
    public const float ResumeSeconds = 0.667f;
    // the animator's pause layer
    private const int PauseLayer = 2;

    public PlayerManager? player;
    public GameObject? pauseMenu;
    public Animator? animator;
    public Transform? rightHandTarget;
    public AudioSource? source;
    public UIGroupController? pauseUI;
    public Loader? load;
    public float exitDelay;
    public float lerpSpeed = 3f;
    public bool isPaused;
    public AudioClip? showClip;
    public AudioClip? hideClip;
    public Vector3 mouseOffset;
    public bool whilePausing;
    public float rHandWeight;
    public float rHandRotWeight;
    public FingerRig? frik;
    public LAIKFunctions? laik;
    public ArmIK? aik;
    public FullBodyBipedIK? fbbik;
    public PauseState pauseState = PauseState.Playing;
    public Routine? currentPauseRoutine;
    public bool pauseAllowed = true;

    public bool PauseAllowed => pauseAllowed;

    public string ProbeDetail => pauseUI.Exists()
        ? $"pauseState={pauseState} isPaused={isPaused} hand={rHandWeight:0.000} panel=({pauseUI!.Position.X:0.0}, {pauseUI.Position.Y:0.0})"
        : $"pauseState={pauseState} isPaused={isPaused} hand={rHandWeight:0.000}";

    protected override void Start()
    {
        if (Void.instance.Exists() && Void.instance.load.Exists()) load = Void.instance.load;
        if (!pauseMenu.Exists()) pauseMenu = gameObject;
        pauseUI = pauseMenu!.GetComponent<UIGroupController>();
        source = pauseMenu.GetComponent<AudioSource>();
        if (!laik.Exists() && player.Exists() && player!.IK.Exists()) laik = player.IK!.GetComponent<LAIKFunctions>();
    }

    protected override void LateUpdate()
    {
        // an open conversation menu takes Escape first: closing it must not also pause
        if (Input.GetKeyDown(Key.Escape) && !whilePausing && !DialogueGeneric.HoldsEscape)
        {
            if (isPaused) Resume(); else Pause();
        }
        HandIK();
    }

    public void Pause()
    {
        // a joint animation (the hug) holds both characters until it ends
        if (!pauseAllowed || PlayableAnimation.PauseBlocked || pauseState != PauseState.Playing) return;
        StopRoutine(currentPauseRoutine);
        currentPauseRoutine = StartRoutine(PauseRoutine());
    }

    public void Resume()
    {
        if (pauseState != PauseState.Paused) return;
        StopRoutine(currentPauseRoutine);
        currentPauseRoutine = StartRoutine(ResumeRoutine());
    }

    public void TogglePause()
    {
        if (!pauseAllowed) return;
        if (pauseState == PauseState.Playing) Pause();
        else if (pauseState == PauseState.Paused) Resume();
    }

    /// <summary>Timeline animations forbid pausing while they play; forbidding it while paused resumes.</summary>
    public void SetPauseAllowed(bool allowed)
    {
        pauseAllowed = allowed;
        if (!allowed && pauseState == PauseState.Paused) Resume();
    }

    public void ReturnToMenu()
    {
        // the hub may have come up after this scene's objects started
        if (!load.Exists() && Void.instance.Exists()) load = Void.instance!.load;
        if (load.Exists()) load!.targetSceneName = "VSMenu";
        StartRoutine(ExitRoutine());
    }

    private IEnumerator ExitRoutine()
    {
        Resume();
        yield return new WaitSeconds(exitDelay);
        if (!load.Exists())
        {
            Log.Warning("[DynamicPauseMenu] No loader to return to the menu with.", this);
            yield break;
        }
        // runs here, so it ends with this scene once the loading scene replaces it
        yield return load!.LoadRoutine();
    }

    private IEnumerator PauseRoutine()
    {
        pauseState = PauseState.Pausing;
        whilePausing = true;
        isPaused = true;
        if (player.Exists())
        {
            if (player!.look.Exists()) player.look!.enabled = false;
            if (player.move.Exists()) player.move!.ToggleMovement(false, false);
        }
        if (laik.Exists()) laik!.ClearTarget(false);
        if (player.Exists() && player!.cursor.Exists()) player.cursor!.Toggle(false);
        if (animator.Exists())
        {
            animator!.SetLayerWeight(PauseLayer, 1f);
            animator.ResetTrigger("Resume");
            animator.SetTrigger("Pause");
        }
        if (frik.Exists()) frik!.weight = 1f;
        if (fbbik.Exists()) fbbik!.enabled = false;
        yield return new WaitRealSeconds(PauseSeconds);
        if (player.Exists() && player!.express.Exists()) player.express!.PlayExpression("Thinking");
        if (pauseUI.Exists()) pauseUI!.ShowGroup();
        if (source.Exists() && showClip.Exists()) source!.PlayOneShot(showClip!);
        Cursor.visible = true;
        Cursor.lockState = CursorLockMode.None;
        whilePausing = false;
        pauseState = PauseState.Paused;
        currentPauseRoutine = null;
    }

    private IEnumerator ResumeRoutine()
    {
        pauseState = PauseState.Resuming;
        whilePausing = true;
        if (pauseUI.Exists()) pauseUI!.HideGroup();
        if (source.Exists() && hideClip.Exists()) source!.PlayOneShot(hideClip!);
        if (animator.Exists())
        {
            animator!.ResetTrigger("Pause");
            animator.SetTrigger("Resume");
        }
        if (frik.Exists()) frik!.weight = 0f;
        yield return new WaitRealSeconds(ResumeSeconds);
        if (fbbik.Exists()) fbbik!.enabled = true;
        if (player.Exists() && player!.express.Exists()) player.express!.ClearAll();
        if (player.Exists() && player!.cursor.Exists()) player.cursor!.Toggle(true);
        // mouse look needs the pointer held again on a desktop; phones keep it free for the touch controls (the menu
        // frees it again when the way out leads there)
        if (App.isMobilePlatform)
        {
            Cursor.lockState = CursorLockMode.None;
            Cursor.visible = true;
        }
        else
        {
            Cursor.lockState = CursorLockMode.Locked;
            Cursor.visible = false;
        }
        if (animator.Exists()) animator!.SetLayerWeight(PauseLayer, 0f);
        if (laik.Exists()) laik!.ClearTarget(true);
        if (player.Exists())
        {
            if (player!.look.Exists()) player.look!.enabled = true;
            if (player.move.Exists()) player.move!.ToggleMovement(true, false);
        }
        whilePausing = false;
        isPaused = false;
        pauseState = PauseState.Playing;
        currentPauseRoutine = null;
    }

    private void HandIK()
    {
        if (!aik.Exists()) return;
        float goal = isPaused || whilePausing ? 1f : 0f;
        float f = MathUtil.Clamp01(Time.deltaTime * lerpSpeed);
        rHandWeight = MathUtil.Lerp(rHandWeight, goal, f);
        rHandRotWeight = MathUtil.Lerp(rHandRotWeight, goal * 0.25f, f);
        var solver = aik!.solver;
        if (rightHandTarget.Exists()) solver.IKRotation = rightHandTarget!.rotation;
        solver.IKPositionWeight = rHandWeight;
        solver.IKRotationWeight = rHandRotWeight;
        if (!isPaused || !rightHandTarget.Exists()) return;
        solver.IKPosition = rightHandTarget!.position;
        if (WorldCursorPoint() is { } point)
            rightHandTarget.position = Vector3.Lerp(rightHandTarget.position, point, MathUtil.Clamp01(Time.deltaTime * 10f));
    }

    /// <summary>The pointer as a point just in front of the player's camera, shifted by <see cref="mouseOffset"/> along
    /// the camera's axes; null without a camera.</summary>
    public Vector3? WorldCursorPoint()
    {
        var cam = player.Exists() ? player!.playerCam : null;
        if (!cam.Exists()) return null;
        var m = Input.mousePosition;
        var t = cam!.transform;
        return cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 0.05f))
            + t.right * mouseOffset.X + t.up * mouseOffset.Y + t.forward * mouseOffset.Z;
    }
}
