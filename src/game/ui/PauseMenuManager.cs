/*
 * Escape or the public methods switch between play and pause by setting the time scale, the panel,
 * the looping music and the pointer together. Pausing runs as a routine that finishes at the end
 * of the frame, while resuming is immediate and cancels a pause still under way. Leaving restarts
 * time first, then hides the panel and either quits or loads the menu scene through the loader
 * held by Void.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>The plain pause: the game's time stops, a panel shows and pause music loops until the player resumes or
/// leaves.</summary>
public class PauseMenuManager : Behaviour
{
    public GameObject? pauseMenuUI;
    public Animator? tavoAnimator;
    public string exitAnim = "";
    public AudioClip? pauseAudio;
    public AudioClip? ambientPauseAudio;
    public AudioSource? source;
    public AudioFader? fade;
    public bool isPaused;
    public float exitTime;

    private Routine? pauseRoutine;

    protected override void Awake()
    {
        // Both are taken from this same object, replacing whatever was assigned to the fields
        // before.
        source = GetComponent<AudioSource>();
        fade = GetComponent<AudioFader>();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (isPaused) ResumeGame(); else PauseGame();
    }

    public void PauseGame()
    {
        // A second call before the end of the frame replaces the waiting routine, so two never run
        // side by side.
        StopRoutine(pauseRoutine);
        pauseRoutine = StartRoutine(PauseRoutine());
    }

    private IEnumerator PauseRoutine()
    {
        if (source.Exists() && pauseAudio.Exists()) source!.PlayOneShot(pauseAudio);
        if (pauseMenuUI.Exists()) pauseMenuUI!.SetActive(true);
        Time.timeScale = 0f;
        // This wait does not depend on game time, so it still ends with the time scale at 0. Until
        // then isPaused stays false.
        yield return WaitEndOfFrame.Instance;
        isPaused = true;
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
        if (source.Exists())
        {
            source!.loop = true;
            source.clip = ambientPauseAudio;
            source.Play();
        }
        pauseRoutine = null;
    }

    public void ResumeGame()
    {
        // a pause still on its way in must not finish after this
        StopRoutine(pauseRoutine);
        pauseRoutine = null;
        if (source.Exists())
        {
            source!.loop = false;
            source.Stop();
        }
        if (pauseMenuUI.Exists()) pauseMenuUI!.SetActive(false);
        Time.timeScale = 1f;
        isPaused = false;
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
    }

    public void LoadMainMenu()
    {
        // Time must run again before the exit routine starts, since its WaitSeconds counts game
        // time and would never end at scale 0.
        Time.timeScale = 1f;
        StartRoutine(ExitRoutine(false));
    }

    public void QuitGame()
    {
        Time.timeScale = 1f;
        StartRoutine(ExitRoutine(true));
    }

    private IEnumerator ExitRoutine(bool quit)
    {
        if (fade.Exists()) fade!.FadeOut(false);
        var group = pauseMenuUI.Exists() ? pauseMenuUI!.GetComponent<UIGroupController>() : null;
        // Waits for the panel to finish hiding before the exit goes on; without a group this step
        // is skipped.
        if (group.Exists()) yield return group!.HideRoutine();
        // exitTime counts only when there is no animator to trigger.
        if (tavoAnimator.Exists()) tavoAnimator!.SetTrigger(exitAnim);
        else yield return new WaitSeconds(exitTime);
        if (quit) App.Quit();
        else if (Void.instance.Exists() && Void.instance!.load.Exists()) Void.instance.load!.LoadScene("VSMenu");
        else Log.Warning("[PauseMenuManager] No loader to return to the menu with.", this);
    }
}
