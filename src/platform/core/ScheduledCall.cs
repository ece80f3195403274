/*
 * Holds an action with its due time and rate for one owner. Cancel sets a flag besides leaving the
 * owner's list, so code already holding the call can see it was withdrawn.
 */
namespace Engine;

public sealed class ScheduledCall
{
    internal readonly Behaviour owner;
    internal readonly string method;
    internal readonly Action action;
    internal double due;
    internal readonly float rate;
    internal bool cancelled;

    internal ScheduledCall(Behaviour owner, string method, Action action, float due, float rate)
    { this.owner = owner; this.method = method; this.action = action; this.due = due; this.rate = rate; }

    /// <summary>Withdraws the call; it will not run.</summary>
    public void Cancel() { cancelled = true; owner.scheduled.Remove(this); }
}
