/*
 * Wraps a Director so that its start and end raise events and hold a shared pause block. Play
 * marks the state, takes the block, raises startEvent and starts the director. The end arrives
 * through the director's stopped event, so Stop only asks the director to stop and Stopped does
 * the clean-up. Several timelines can block at once, so a count is kept per world instead of a
 * flag.
 */
using Engine;

namespace Game;

/// <summary>Plays the timeline beside it, with events at its start and end, and keeps the pause menu away while it plays.</summary>
public class PlayableAnimation : Behaviour
{
    public bool destroyAfter;
    public bool blockPauseWhilePlaying = true;
    public SceneEvent startEvent = new();
    public SceneEvent endEvent = new();
    public Director? director;
    public bool isPlaying;

    private sealed class Blocks { public int count; }
    private static readonly WorldLocal<Blocks> blocks = new();
    private static Blocks B => blocks.Value ??= new Blocks();
    /// <summary>
    /// True while this instance adds one to the shared count; Block compares against it, so
    /// repeated calls never count twice.
    /// </summary>
    private bool blocking;

    /// <summary>True while a timeline that blocks pausing plays: the pause menu reads it before it opens.</summary>
    public static bool PauseBlocked => World.HasCurrent && B.count > 0;

    private Action<Director>? onStopped;

    protected override void Awake()
    {
        director = GetComponent<Director>();
        if (!director.Exists())
        {
            Log.Error("PlayableAnimation needs a timeline director on the same object.", this);
            enabled = false;
            return;
        }
        onStopped = Stopped;
        director!.stopped += onStopped;
    }

    protected override void Start()
    {
        if (director.Exists() && director!.playOnAwake && !isPlaying) Play();
    }

    public void Play()
    {
        if (!director.Exists() || isPlaying) return;
        isPlaying = true;
        if (blockPauseWhilePlaying) Block(true);
        startEvent.Invoke();
        director!.Play();
    }

    public void Stop()
    {
        if (director.Exists()) director!.Stop();
    }

    private void Stopped(Director d)
    {
        // The isPlaying test keeps endEvent from firing again for a stop that was already handled.
        if (d != director || !isPlaying) return;
        isPlaying = false;
        endEvent.Invoke();
        if (blockPauseWhilePlaying) Block(false);
        if (destroyAfter)
        {
            Objects.Destroy(director!);
            Objects.Destroy(this);
        }
    }

    private void Block(bool on)
    {
        if (on == blocking) return;
        blocking = on;
        B.count += on ? 1 : -1;
    }

    protected override void OnDestroy()
    {
        if (director.Exists() && onStopped is not null) director!.stopped -= onStopped;
        // Gives back the block if the object dies while playing; otherwise PauseBlocked would stay
        // true for this world.
        Block(false);
    }
}
