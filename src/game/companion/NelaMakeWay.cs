/*
 * Each frame measures the flat distance to the player and uses it twice: to fade Nela's materials,
 * and to decide whether she should step aside. UpdateMakeWay times how long the player has blocked
 * her, BeginStep picks a goal and borrows control from the agent and NelaTurn, AdvanceRetreat
 * moves her a little per frame, and StopRetreat hands control back. The fade swaps in material
 * copies and must put the shared originals back through RestoreMaterials. Stepping depends on
 * CanStep, while fading goes on whatever her state is.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Keeps the player from getting stuck in Nela: she fades while the player is inside her, and when the player
/// stands in her way for a moment she steps aside to a free spot on the navigation mesh.</summary>
public class NelaMakeWay : Behaviour, IProbeDetail
{
    public float triggerDistance = 0.35f;
    public float dwellTime = 0.3f;
    public float stepDistance = 1f;
    public float stepSpeed = 1.2f;
    public float turnSpeed = 360f;
    /// <summary>
    /// Limits how far steps in a row may carry her from the anchor. With 1.8 and steps of 1
    /// straight back, the first covers 1, the second the remaining 0.8, and a third is refused.
    /// </summary>
    public float maxRetreatDistance = 1.8f;
    public float checkInterval = 0.1f;
    public float overlapDistance = 0.5f;
    public float minAlpha = 0.15f;
    public float fadeSpeed = 5f;
    public NelaManager? manager;
    public NelaMove? move;
    public NavMeshAgent? agent;
    public Transform? player;
    /// <summary>
    /// Time at which the player was first seen blocking her; negative means not blocked.
    /// </summary>
    public double blockedSince = -1f;
    public double nextCheck;
    public double nextPlayerLookup;
    public bool retreating;
    /// <summary>
    /// Whether the agent was enabled when the step began; Update ends the step if that changes
    /// midway.
    /// </summary>
    public bool stepUsesAgent;
    public bool restoreAgentRotation;
    public bool restoreTurn;
    public bool anchorSet;
    /// <summary>
    /// Where she stood before the first step of a series; valid only while anchorSet is true.
    /// </summary>
    public Vector3 anchor;
    public Vector3 retreatDirection;
    public Vector3 stepGoal;
    public MeshRenderer[]? fadeRenderers;
    public Material[][]? originalMaterials;
    public Material[][]? fadeMaterials;
    public float currentAlpha = 1f;

    /// <summary>Step directions tried in order, degrees clockwise from straight away from the player.</summary>
    public static ReadOnlySpan<float> StepAngles => [0f, 50f, -50f, 95f, -95f];

    // one step's end must lie this far off her feet on the mesh
    private const float MinStep = 0.2f;
    // the anchor is forgotten once the player is this much past the trigger distance
    private const float LeaveMargin = 0.35f;

    /// <summary>
    /// Uses the agent's own type and areas, so queries accept only ground she could walk on;
    /// without an agent it falls back to type 0 and every area.
    /// </summary>
    private NavMeshQueryFilter NavigationFilter => agent.Exists() ? new NavMeshQueryFilter(agent.agentTypeID, agent.areaMask) : new NavMeshQueryFilter(0, NavMesh.AllAreas);

    public string ProbeDetail => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"currentAlpha={currentAlpha:0.000}");

    /// <summary>Gives Nela this component in a scene that left it out.</summary>
    [AfterFirstSceneLoad]
    public static void Bootstrap()
    {
        foreach (var m in Objects.FindAll<NelaMakeWay>()) if (m.isActiveAndEnabled) return;
        var hub = Objects.FindFirst<NelaManager>();
        if (hub.Exists()) hub.gameObject.AddComponent<NelaMakeWay>();
    }

    protected override void Update()
    {
        if (!manager.Exists()) ResolveSelf();
        if (!player.Exists())
        {
            // Without a player nothing below can run, so the search is repeated at most once a
            // second instead of every frame.
            if (Time.time < nextPlayerLookup) return;
            nextPlayerLookup = Time.time + 1f;
            ResolvePlayer();
            if (!player.Exists()) return;
        }
        float distance = FlatDistance();
        UpdateFade(distance);
        if (retreating)
        {
            bool agentOn = agent.Exists() && agent.enabled;
            // CanStep is asked again on each frame of a step, so a conversation, a new path or a
            // changed movement mode cuts it short.
            if (CanStep() && agentOn == stepUsesAgent) AdvanceRetreat();
            else StopRetreat();
            return;
        }
        if (Time.time >= nextCheck)
        {
            nextCheck = Time.time + checkInterval;
            UpdateMakeWay(distance);
        }
    }

    protected override void OnDisable()
    {
        // Comes first because it gives back the agent's rotation and the turn component, which
        // would otherwise stay switched off.
        StopRetreat();
        blockedSince = -1f;
        anchorSet = false;
        if (fadeMaterials is not null) RestoreMaterials();
    }

    private void ResolveSelf()
    {
        manager = GetComponent<NelaManager>();
        move = GetComponent<NelaMove>();
        agent = GetComponent<NavMeshAgent>();
    }

    private void ResolvePlayer()
    {
        var hub = PlayerManager.instance;
        if (hub.Exists() && hub.person.Exists()) { player = hub.person.transform; return; }
        // Fallback when the hub has no person yet: an active object found by name.
        var tavo = world?.Find("Tavo", includeInactive: false);
        player = tavo.Exists() ? tavo.transform : null;
    }

    private float FlatDistance()
    {
        var d = player!.position - transform.position;
        // Height is left out, so a player on a step or slope counts as just as close.
        return new Vector2(d.X, d.Z).Length();
    }

    public bool CanStep()
    {
        if (!manager.Exists() || manager.state != NelaState.Idle) return false;
        var dialogue = DialogueManager.instance;
        if (dialogue.Exists() && dialogue.isTalking) return false;
        // A running movement routine or a mode such as Chasing owns her position, and a step would
        // pull against it.
        if (move.Exists() && (move.currentRoutine is not null || move.movementState is not (MovementState.Idle or MovementState.Following))) return false;
        if (!agent.Exists() || !agent.enabled) return true;
        // With an enabled agent she must be on the mesh and have no path, neither pending nor set,
        // or the step would disturb her walk.
        return agent.isOnNavMesh && !agent.pathPending && !agent.hasPath;
    }

    private void UpdateMakeWay(float distance)
    {
        // Forgetting the anchor only beyond 0.35 + 0.35 = 0.7 keeps a player hovering at the
        // trigger edge from renewing her retreat allowance over and over.
        if (distance > triggerDistance + LeaveMargin) anchorSet = false;
        if (!CanStep() || distance > triggerDistance)
        {
            blockedSince = -1f;
            return;
        }
        if (blockedSince < 0) blockedSince = Time.time;
        // Runs only on the timed checks, so the step starts at the first check at least dwellTime
        // after the block began. Any check that finds her free or busy restarts the count.
        if (Time.time - blockedSince >= dwellTime) BeginStep();
    }

    private void BeginStep()
    {
        var away = transform.position - player!.position;
        away.Y = 0;
        // the player right on her: away from where she faces
        if (away.LengthSquared() < 0.0001f) away = -transform.forward;
        away = NelaTurn.Normalized(away);
        // Nothing has been changed yet, so with no free spot she simply stays; blockedSince is
        // kept and the next check tries again.
        if (!TryFindDirection(away, out var direction, out var goal)) return;
        retreatDirection = direction;
        stepGoal = goal;
        // A later step in the same series keeps the first anchor, so the retreat limit covers the
        // whole series.
        if (!anchorSet) { anchor = transform.position; anchorSet = true; }
        retreating = true;
        blockedSince = -1f;
        if (agent.Exists())
        {
            stepUsesAgent = agent.enabled;
            // The old value is saved before it is overwritten; the agent must not rotate her while
            // AdvanceRetreat does.
            if (stepUsesAgent) { restoreAgentRotation = agent.updateRotation; agent.updateRotation = false; }
        }
        else stepUsesAgent = false;
        if (move.Exists() && move.turn.Exists())
        {
            restoreTurn = move.turn.enabled;
            // NelaTurn would turn her back to the player during the step, so it is paused and its
            // earlier setting remembered.
            if (restoreTurn) move.turn.enabled = false;
        }
        else restoreTurn = false;
    }

    /// <summary>The first of the step directions whose spot one step away lies on the mesh and can be walked to in a line.</summary>
    public bool TryFindDirection(Vector3 away, out Vector3 direction, out Vector3 goal)
    {
        var here = transform.position;
        // What is left of the retreat limit, measured in a straight line from the anchor: 0.6 away
        // from it leaves 1.2, so a full step of 1 still fits.
        float budget = maxRetreatDistance - (anchorSet ? Vector3.Distance(anchor, here) : 0f);
        float step = MathF.Min(stepDistance, budget);
        if (step >= MinStep)
        {
            var filter = NavigationFilter;
            foreach (float a in StepAngles)
            {
                var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathUtil.Deg2Rad));
                if (!NavMesh.SamplePosition(here + dir * step, out var hit, 0.3f, filter)) continue;
                // A hit means an edge of the mesh lies between her and the spot, so she could not
                // walk there in a line.
                if (NavMesh.Raycast(here, hit.position, out _, filter)) continue;
                var offset = hit.position - here;
                offset.Y = 0;
                // Sampling may pull the spot up to 0.3 back towards her feet; a step that short
                // would not clear the way.
                if (offset.LengthSquared() < MinStep * MinStep) continue;
                direction = Vector3.Normalize(offset);
                goal = hit.position;
                return true;
            }
        }
        direction = away;
        goal = here;
        return false;
    }

    private void AdvanceRetreat()
    {
        var here = transform.position;
        // Compared squared: 0.0025 is a distance of 0.05, close enough to count as arrived.
        if (Vector3.DistanceSquared(here, stepGoal) <= 0.0025f) { StopRetreat(); return; }
        var want = MathUtil.LookRotation(retreatDirection, Vector3.UnitY);
        transform.rotation = RotateTowards(transform.rotation, want, turnSpeed * Time.deltaTime);
        // she turns on the spot before she walks
        if (NelaTurn.Angle(transform.forward, retreatDirection) > 45f) return;
        var next = MoveTowards(here, stepGoal, stepSpeed * Time.deltaTime);
        // The way was clear when the step began, but each small move is tested again before it is
        // made.
        if (NavMesh.Raycast(here, next, out _, NavigationFilter)) { StopRetreat(); return; }
        if (move.Exists() && move.animator.Exists()) move.animator.SetFloat("Speed", 1);
        if (stepUsesAgent)
        {
            agent!.Move(next - here);
            // An agent that does not write the transform itself needs its new position copied
            // over.
            if (!agent.updatePosition) transform.position = agent.nextPosition;
            return;
        }
        // Without an agent nothing else holds her to the ground, so the move is snapped to the
        // mesh within 0.15, or the step ends.
        if (NavMesh.SamplePosition(next, out var hit, 0.15f, NavigationFilter)) transform.position = hit.position;
        else StopRetreat();
    }

    private void StopRetreat()
    {
        if (!retreating) return;
        retreating = false;
        blockedSince = -1f;
        if (stepUsesAgent && agent.Exists()) agent.updateRotation = restoreAgentRotation;
        // In other modes the animator speed and the turn component belong to that mode;
        // RunMovementState turned the latter off, and restoring it here would undo that.
        if (move.Exists() && move.movementState is MovementState.Idle or MovementState.Following)
        {
            if (move.animator.Exists()) move.animator.SetFloat("Speed", 0);
            if (restoreTurn && move.turn.Exists()) move.turn.enabled = true;
        }
    }

    // ---- fading ----

    public void UpdateFade(float distance)
    {
        float target = 1f;
        // Falls in a line from 1 at the overlap distance to minAlpha at her centre. At 0.25 of 0.5
        // the target is 0.15 + 0.85 * 0.5 = 0.575.
        if (distance < overlapDistance)
            target = minAlpha + (1f - minAlpha) * MathUtil.Clamp01(distance / MathF.Max(overlapDistance, 0.01f));
        currentAlpha = MathUtil.MoveTowards(currentAlpha, target, fadeSpeed * Time.deltaTime);
        if (currentAlpha > 0.99f)
        {
            if (fadeMaterials is not null) RestoreMaterials();
            return;
        }
        EnsureFadeMaterials();
        ApplyAlpha(currentAlpha);
    }

    private void EnsureFadeMaterials()
    {
        // A second pass would record the copies as the originals, and the real ones could not be
        // put back.
        if (fadeMaterials is not null) return;
        var renderers = GetComponentsInChildren<MeshRenderer>();
        fadeRenderers = renderers.ToArray();
        originalMaterials = new Material[fadeRenderers.Length][];
        fadeMaterials = new Material[fadeRenderers.Length][];
        for (int i = 0; i < fadeRenderers.Length; i++)
        {
            var r = fadeRenderers[i];
            // Must be read before materials, which replaces the renderer's shared set with copies.
            originalMaterials[i] = r.sharedMaterials;
            // the renderer draws with its own copies from here on
            fadeMaterials[i] = r.materials;
            foreach (var m in fadeMaterials[i]) MakeTransparent(m);
        }
    }

    private static readonly (string name, float value)[] TransparentProperties =
    {
        ("_SrcBlend", 5), ("_DstBlend", 10), ("_SrcBlendAlpha", 1), ("_DstBlendAlpha", 10),
        ("_OutlineSrcBlend", 5), ("_OutlineDstBlend", 10), ("_BlendOp", 0), ("_ZWrite", 0),
        ("_Cutoff", 0), ("_AlphaForceOpaque", 0), ("_AlphaToCoverage", 0), ("_AlphaPremultiply", 0),
        // only her nearest surface blends: no eyes over her hair, no inner shells
        ("_ZPrepass", 1),
    };

    public static void MakeTransparent(Material? material)
    {
        if (!material.Exists()) return;
        // Her materials may use different shaders, so names a material lacks are passed over.
        foreach (var (name, value) in TransparentProperties)
            if (material.HasProperty(name)) material.SetFloat(name, value);
        material.EnableKeyword("_ALPHABLEND_ON");
        material.SetOverrideTag("RenderType", "Transparent");
        material.renderQueue = 3000;
    }

    private void ApplyAlpha(float alpha)
    {
        for (int i = 0; i < fadeMaterials!.Length; i++)
        {
            var set = fadeMaterials[i];
            for (int j = 0; j < set.Length; j++)
            {
                var m = set[j];
                if (!m.Exists()) continue;
                // This property is an offset from full opacity: alpha 0.575 is written as -0.425,
                // and 1 as 0.
                if (m.HasProperty("_AlphaMod")) m.SetFloat("_AlphaMod", alpha - 1f);
                else if (m.HasProperty("_Color")) m.SetColor("_Color", m.GetColor("_Color").WithAlpha(alpha));
                // an overlay that fades its original (a blush coming in) keeps showing it while she is faded
                if (j < originalMaterials![i].Length && originalMaterials[i][j] is { } o && o.Exists())
                {
                    m.SetFloat("_Opacity", o.GetFloat("_Opacity"));
                    m.SetTexture("_MainTex", o.GetTexture("_MainTex"));
                }
            }
        }
    }

    private void RestoreMaterials()
    {
        if (fadeRenderers is not null && originalMaterials is not null && fadeMaterials is not null)
            for (int i = 0; i < fadeRenderers.Length; i++)
            {
                var r = fadeRenderers[i];
                // a renderer destroyed meanwhile took its copies with it
                if (!r.Exists()) continue;
                // The originals go back first, so the renderer no longer uses the copies when they
                // are destroyed.
                r.sharedMaterials = originalMaterials[i];
                foreach (var m in fadeMaterials[i]) GameObject.Destroy(m);
            }
        fadeRenderers = null;
        originalMaterials = null;
        // Null marks her as not faded, which lets EnsureFadeMaterials make new copies next time.
        fadeMaterials = null;
        currentAlpha = 1f;
    }

    // ---- small vector helpers ----

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        // Lands exactly on the goal when it is within reach, and avoids dividing by a zero length.
        return len <= maxDelta || len < 1e-9f ? to : from + d / len * maxDelta;
    }

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value; the cap
        // keeps rounding above 1 from making Acos return NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        if (angle < 1e-3f) return to;
        // The share of the remaining angle allowed this frame: 6 degrees out of 90 gives 1/15.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}
