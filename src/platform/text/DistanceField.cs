namespace Engine;

/// <summary>Signed distance fields from glyph coverage: an exact Euclidean distance transform (two passes of the
/// one-dimensional lower envelope of parabolas) on a supersampled bitmap, then averaged down to the atlas size.</summary>
public static class DistanceField
{
    private const float Far = 1e20f;

    /// <summary>Signed distance in pixels at each pixel centre of a <paramref name="w"/> x <paramref name="h"/>
    /// coverage bitmap (inside: coverage at least half), positive inside.</summary>
    public static float[] Signed(ReadOnlySpan<byte> coverage, int w, int h)
    {
        var toInside = new float[w * h];
        var toOutside = new float[w * h];
        for (int i = 0; i < w * h; i++)
        {
            bool inside = coverage[i] >= 128;
            toInside[i] = inside ? 0 : Far;
            toOutside[i] = inside ? Far : 0;
        }
        Transform(toInside, w, h);
        Transform(toOutside, w, h);
        var d = new float[w * h];
        // the edge lies half a pixel before the nearest pixel of the other side
        for (int i = 0; i < d.Length; i++)
            d[i] = toInside[i] == 0 ? MathF.Sqrt(toOutside[i]) - 0.5f : 0.5f - MathF.Sqrt(toInside[i]);
        return d;
    }

    /// <summary>The field of a bitmap <paramref name="factor"/> times larger than the output, as bytes: 0.5 (128) on
    /// the edge, 1 at <paramref name="spread"/> output pixels inside, 0 at that far outside.</summary>
    public static byte[] Downsampled(ReadOnlySpan<byte> coverage, int w, int h, int factor, float spread, out int outW, out int outH)
    {
        var d = Signed(coverage, w, h);
        outW = w / factor; outH = h / factor;
        var result = new byte[outW * outH];
        float scale = 1f / (factor * 2f * spread);
        for (int y = 0; y < outH; y++)
            for (int x = 0; x < outW; x++)
            {
                // the mean over the block is the distance at its centre to within the sampling step
                float sum = 0;
                int y0 = y * factor, x0 = x * factor;
                for (int yy = 0; yy < factor; yy++)
                    for (int xx = 0; xx < factor; xx++) sum += d[(y0 + yy) * w + x0 + xx];
                float v = 0.5f + sum / (factor * factor) * scale;
                result[y * outW + x] = (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
            }
        return result;
    }

    private static void Transform(float[] grid, int w, int h)
    {
        int n = Math.Max(w, h);
        var f = new float[n]; var dOut = new float[n]; var v = new int[n]; var z = new float[n + 1];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) f[y] = grid[y * w + x];
            Envelope(f, h, dOut, v, z);
            for (int y = 0; y < h; y++) grid[y * w + x] = dOut[y];
        }
        for (int y = 0; y < h; y++)
        {
            Array.Copy(grid, y * w, f, 0, w);
            Envelope(f, w, dOut, v, z);
            Array.Copy(dOut, 0, grid, y * w, w);
        }
    }

    // squared distances along one line (Felzenszwalb and Huttenlocher)
    private static void Envelope(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0; z[0] = -Far; z[1] = Far;
        for (int q = 1; q < n; q++)
        {
            if (f[q] >= Far) continue;
            while (true)
            {
                int p = v[k];
                if (f[p] >= Far) { v[k] = q; z[k + 1] = Far; break; } // the first slot held no parabola yet
                float s = ((f[q] + q * q) - (f[p] + p * p)) / (2f * (q - p));
                if (s <= z[k])
                {
                    if (k == 0) { v[0] = q; z[0] = -Far; z[1] = Far; break; }
                    k--;
                    continue;
                }
                k++;
                v[k] = q; z[k] = s; z[k + 1] = Far;
                break;
            }
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int p = v[k];
            d[q] = f[p] >= Far ? Far : (q - p) * (q - p) + f[p];
        }
    }
}
