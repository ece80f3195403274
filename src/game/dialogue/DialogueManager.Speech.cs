using Engine;

namespace Game;

// The speaker's mouth follows the loudness of the voice (or flaps with each chirp): one blend shape, added on top of what
// the face gave it this frame and taken off again next frame unless someone else wrote it meanwhile.
public partial class DialogueManager
{
    public const float SpeechReferenceLevel = 0.018f;
    internal SkinnedMeshRenderer? speakingHead;
    internal Mesh? speechMesh;
    internal int speechIndex;
    internal AudioClip? speechClip;
    internal float speechWeight;
    internal float speechPeak = SpeechReferenceLevel;
    internal float restWeight;
    internal float appliedSpeechWeight;
    internal bool speechPoseApplied;
    internal double chirpMouthUntil;
    private readonly float[] speechSamples = new float[256];

    private Action? speechPass;
    private bool speechJoined;

    /// <summary>Binds a head's mouth shape ("A", else "A1") to the voice clip, or to the chirps when the clip is null.</summary>
    public void BindSpeech(SkinnedMeshRenderer? head, AudioClip? clip)
    {
        if (!head.Exists() || head.sharedMesh is null) return;
        int index = head.sharedMesh.GetBlendShapeIndex("A");
        if (index < 0) index = head.sharedMesh.GetBlendShapeIndex("A1");
        if (index < 0) return;
        speakingHead = head;
        speechMesh = head.sharedMesh;
        speechIndex = index;
        speechClip = clip;
    }

    internal void ClearSpeech()
    {
        RestoreSpeechPose();
        speakingHead = null;
        speechMesh = null;
        speechClip = null;
        speechWeight = 0f;
        speechPeak = SpeechReferenceLevel;
        chirpMouthUntil = 0f;
    }

    private void RestoreSpeechPose()
    {
        if (speechPoseApplied && speakingHead.Exists() && speechMesh is not null && ReferenceEquals(speakingHead.sharedMesh, speechMesh)
            && speechIndex < speechMesh.blendShapeCount)
        {
            float now = speakingHead.GetBlendShapeWeight(speechIndex);
            float tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(now), MathF.Abs(appliedSpeechWeight)), float.Epsilon * 8f);
            // someone else wrote the shape since: theirs stands
            if (MathF.Abs(now - appliedSpeechWeight) < tolerance) speakingHead.SetBlendShapeWeight(speechIndex, restWeight);
        }
        speechPoseApplied = false;
    }

    /// <summary>The mouth, once a frame after the updates and the face.</summary>
    internal void SpeechPass()
    {
        if (!speakingHead.Exists() || speechMesh is null || !ReferenceEquals(speakingHead.sharedMesh, speechMesh)) return;
        RestoreSpeechPose();

        float dt = Math.Clamp(Time.unscaledDeltaTime, 0f, 1f);
        float target = 0f;
        var src = currentVoiceSource;
        if (src.Exists() && src.isActiveAndEnabled && (!AudioSystem.Of(world!).paused || src.ignoreListenerPause))
        {
            if (speechClip is not null && src.clip == speechClip && src.isPlaying)
            {
                src.GetOutputData(speechSamples, 0);
                target = MouthOpening(speechSamples, ref speechPeak, dt);
            }
            else if (chirping && src.isPlaying && Time.time < chirpMouthUntil) target = 0.65f;
        }

        float step = dt * (target > speechWeight ? 16f : 10f);
        speechWeight = MathF.Abs(target - speechWeight) <= step ? target : speechWeight + MathF.CopySign(step, target - speechWeight);
        if (speechWeight <= 0f) return;

        float rest = speakingHead.GetBlendShapeWeight(speechIndex);
        restWeight = rest;
        // the face already opens the mouth at least this far
        if (rest >= 70f) return;
        float applied = rest + (70f - rest) * Math.Clamp(speechWeight, 0f, 1f);
        appliedSpeechWeight = applied;
        speakingHead.SetBlendShapeWeight(speechIndex, applied);
        speechPoseApplied = true;
    }

    /// <summary>How far the mouth opens (0 to 1) for these samples; the loudness reference decays toward the resting
    /// level with the real frame time <paramref name="dt"/> and rises at once with a louder passage.</summary>
    internal static float MouthOpening(float[] samples, ref float peak, float dt)
    {
        double sum = 0;
        for (int i = 0; i < samples.Length; i++) sum += samples[i] * samples[i];
        float rms = samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / samples.Length);
        peak += (SpeechReferenceLevel - peak) * Math.Clamp(dt, 0f, 1f);
        // measured against the reference before this frame's loudness raises it: a passage 1.25 times louder than what
        // came before opens the mouth fully, where a reference already raised to it would cap the opening at sqrt(0.8)
        float span = peak * 1.25f - 0.001f;
        float level = span == 0f ? 0f : Math.Clamp((rms - 0.001f) / span, 0f, 1f);
        peak = MathF.Max(rms, peak);
        return MathF.Sqrt(level);
    }
}
