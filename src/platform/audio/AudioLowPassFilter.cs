namespace Engine;

/// <summary>A resonant low-pass filter on the audio source of its object: a biquad (RBJ cookbook) per channel.</summary>
public sealed class AudioLowPassFilter : Behaviour
{
    private float _cutoff = 5000f, _q = 1f;
    // coefficients for the values last seen, normalised by a0
    private float b0, b1, b2, a1, a2, forCutoff = -1f, forQ = -1f;
    // transposed direct form II state, left and right
    private float zL1, zL2, zR1, zR2;

    /// <summary>Hz, 10 to 22000.</summary>
    public float cutoffFrequency { get => _cutoff; set => _cutoff = float.IsNaN(value) ? 5000f : Math.Clamp(value, 10f, 22000f); }
    /// <summary>Resonance at the cut-off; 1 is no peak to speak of.</summary>
    public float lowpassResonanceQ { get => _q; set => _q = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.1f, 10f); }

    private void Coefficients()
    {
        if (forCutoff == _cutoff && forQ == _q) return;
        forCutoff = _cutoff; forQ = _q;
        double w0 = 2 * Math.PI * _cutoff / AudioSystem.SampleRate;
        double cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * _q), a0 = 1 + alpha;
        b0 = (float)((1 - cos) / 2 / a0);
        b1 = (float)((1 - cos) / a0);
        b2 = b0;
        a1 = (float)(-2 * cos / a0);
        a2 = (float)((1 - alpha) / a0);
    }

    /// <summary>Filters interleaved stereo frames in place.</summary>
    internal void Process(Span<float> buf, int frames)
    {
        Coefficients();
        float l1 = zL1, l2 = zL2, r1 = zR1, r2 = zR2;
        for (int i = 0; i < frames; i++)
        {
            float x = buf[2 * i];
            float y = b0 * x + l1;
            l1 = b1 * x - a1 * y + l2;
            l2 = b2 * x - a2 * y;
            buf[2 * i] = y;

            x = buf[2 * i + 1];
            y = b0 * x + r1;
            r1 = b1 * x - a1 * y + r2;
            r2 = b2 * x - a2 * y;
            buf[2 * i + 1] = y;
        }
        // a decaying tail turns into denormals, which are slow on every desktop CPU
        zL1 = Flush(l1); zL2 = Flush(l2); zR1 = Flush(r1); zR2 = Flush(r2);
    }

    internal void Reset() => zL1 = zL2 = zR1 = zR2 = 0f;

    private static float Flush(float v) => MathF.Abs(v) < 1e-20f ? 0f : v;
}
