/*
 * Holds contact events between the physics step that posts them and their delivery. Post only
 * appends; Dispatch swaps the two lists, then walks the filled one and calls the matching callback
 * on the receiver's behaviours. The receiver is checked at delivery, and an exception goes to the
 * world's report while the remaining callbacks still run.
 */
namespace Engine;

/// <summary>Trigger and collision events the physics posts during a step, handed to the behaviours of each receiving
/// object in the frame's trigger phase, in the order they were posted.</summary>
public sealed class ContactEvents
{
    private readonly struct Pending(GameObject receiver, ContactKind kind, Collider other, Collision? collision)
    {
        public readonly GameObject receiver = receiver;
        public readonly ContactKind kind = kind;
        public readonly Collider other = other;
        public readonly Collision? collision = collision;
    }

    private readonly World world;
    private List<Pending> queue = new(), running = new();

    internal ContactEvents(World world) { this.world = world; }

    public int PendingCount => queue.Count;

    public void Post(GameObject receiver, ContactKind kind, Collider other, Collision? collision = null) =>
        queue.Add(new Pending(receiver, kind, other, collision));

    internal void Dispatch()
    {
        if (queue.Count == 0) return;
        // events posted by a callback go to the next pass
        (queue, running) = (running, queue);
        foreach (var p in running)
        {
            // A receiver destroyed or deactivated since the post loses the event; it is not kept
            // for later.
            if (!p.receiver.Exists() || !p.receiver.activeInHierarchy) continue;
            var hook = p.kind switch
            {
                ContactKind.TriggerEnter => Hooks.OnTriggerEnter, ContactKind.TriggerExit => Hooks.OnTriggerExit,
                ContactKind.CollisionEnter => Hooks.OnCollisionEnter, _ => Hooks.OnCollisionExit,
            };
            var comps = p.receiver.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || !b.enabledCalled || (HookTable.Of(b.behaviourType) & hook) == 0) continue;
                try
                {
                    switch (p.kind)
                    {
                        case ContactKind.TriggerEnter: b.OnTriggerEnter(p.other); break;
                        case ContactKind.TriggerExit: b.OnTriggerExit(p.other); break;
                        // Without a posted collision each behaviour gets a new one holding just
                        // the collider, its vectors zero; a posted one is shared by the
                        // behaviours.
                        case ContactKind.CollisionEnter: b.OnCollisionEnter(p.collision ?? new Collision { collider = p.other }); break;
                        case ContactKind.CollisionExit: b.OnCollisionExit(p.collision ?? new Collision { collider = p.other }); break;
                    }
                }
                catch (Exception e) { world.ReportException(e, b, DispatchList.HookName(hook)); }
            }
        }
        // This list becomes the queue at the next swap, so entries left here would be delivered
        // twice.
        running.Clear();
    }
}
