using System.Buffers.Binary;

namespace Engine;

/// <summary>Something that takes the master mix as it is finished (a file, a test's capture).</summary>
public interface IAudioTap : IDisposable
{
    /// <summary>Interleaved stereo frames at <see cref="AudioSystem.SampleRate"/>.</summary>
    void Write(ReadOnlySpan<float> frames);
}

/// <summary>Writes the mix to a 16-bit stereo WAV file; the header's sizes are filled in when it is closed.</summary>
public sealed class WavWriter : IAudioTap
{
    private const int HeaderBytes = 44;
    // a RIFF size is 32 bits
    private const long MaxDataBytes = uint.MaxValue - HeaderBytes;
    private readonly FileStream stream;
    private byte[] scratch = new byte[4096 * 4];
    private long dataBytes;
    private bool full, closed;
    public readonly string path;

    public long frames => dataBytes / 4;

    private WavWriter(string path, FileStream stream) { this.path = path; this.stream = stream; }

    /// <summary>Opens (creates or truncates) the file; throws IOException or UnauthorizedAccessException when it cannot be written.</summary>
    public static WavWriter Create(string path)
    {
        var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        var w = new WavWriter(path, fs);
        w.WriteHeader();
        return w;
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);                       // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);                       // stereo
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioSystem.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioSystem.SampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)dataBytes);
        stream.Write(h);
    }

    public void Write(ReadOnlySpan<float> mix)
    {
        if (closed || full) return;
        int bytes = mix.Length * 2;
        if (dataBytes + bytes > MaxDataBytes)
        {
            full = true;
            Log.Warning($"Audio file {path} is full (4 GiB); the rest of the run is not written.");
            return;
        }
        if (scratch.Length < bytes) scratch = new byte[bytes];
        for (int i = 0; i < mix.Length; i++)
        {
            float s = Math.Clamp(mix[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(scratch.AsSpan(i * 2), (short)MathF.Round(s * 32767f));
        }
        stream.Write(scratch, 0, bytes);
        dataBytes += bytes;
    }

    public override string ToString() => path;

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        try
        {
            stream.Position = 0;
            WriteHeader();
        }
        finally { stream.Dispose(); }
    }
}
