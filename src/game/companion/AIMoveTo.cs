using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>The movement system that walks Nela to a point on the navigation mesh.</summary>
public class AIMoveTo : Behaviour, IMovement
{
    public NavMeshAgent? nma;
    public Animator? animator;
    public float distanceTolerance = 0.25f;
    public SceneEvent destinationEvent = new();
    public bool active;

    public void ToggleMovement(bool enabled) => active = enabled;

    protected override void Start()
    {
        if (!nma.Exists()) nma = GetComponent<NavMeshAgent>();
        if (!animator.Exists()) animator = GetComponent<NelaMove>()?.animator;
    }

    /// <summary>Walks there and keeps the destination; the event fires in every frame she spends at the point.</summary>
    public IEnumerator MoveToPoint(Vector3 targetPoint)
    {
        if (!active) yield break;
        if (nma.Exists()) nma.stoppingDistance = distanceTolerance;
        while (true)
        {
            if (nma.Exists()) nma.SetDestination(targetPoint);
            if (Vector3.Distance(transform.position, targetPoint) < distanceTolerance) destinationEvent.Invoke();
            yield return null;
        }
    }
}
