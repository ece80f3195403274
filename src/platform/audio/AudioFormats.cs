/*
 * Turns WAV and Ogg Vorbis files into interleaved float samples with their channel count and rate.
 * Decode checks the file's kind and size, reads it whole and picks a reader by extension. ReadWav
 * walks the chunks, vets the format through CheckFormat and converts with Samples; ReadOgg pulls
 * floats from NVorbis into a growing buffer. Both readers accept only mono or stereo, rates from
 * MinRate to MaxRate, lengths up to MaxMinutes and finite samples. A refusal comes back as a
 * DecodedAudio holding the reason, which the caller must test before using the samples.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Engine;

/// <summary>Sound file decoding: WAV by our own reader, Ogg Vorbis through NVorbis. Never throws: a file that cannot be
/// read comes back with the reason.</summary>
internal static class AudioFormats
{
    /// <summary>
    /// Both ends are allowed; AudioClip.Create holds clips made in code to the same range.
    /// </summary>
    public const int MinRate = 1000, MaxRate = 384_000;
    /// <summary>The longest clip decoded into memory; past this a file is more likely damaged than meant.</summary>
    public const int MaxMinutes = 20;

    public static DecodedAudio Decode(string full)
    {
        try
        {
            // checked again here: a clip may be reloaded after the file changed
            var kind = Files.KindOf(full, out long size);
            if (kind != FileKind.Regular) return new DecodedAudio(Files.Describe(kind));
            if (size > ContentStore.MaxFileBytes) return new DecodedAudio($"holds {size} bytes, more than a content file may");
            var bytes = File.ReadAllBytes(full);
            // Any extension but .ogg goes to the WAV reader, which refuses other content by its
            // header.
            return Path.GetExtension(full).Equals(".ogg", StringComparison.OrdinalIgnoreCase) ? ReadOgg(bytes) : ReadWav(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new DecodedAudio(e.Message); }
    }

    // ---------------- WAV ----------------

    public static DecodedAudio ReadWav(byte[] b)
    {
        // Twelve bytes hold "RIFF", a four-byte size and "WAVE". That size is not read; the
        // array's length bounds the walk.
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) return new DecodedAudio("not a WAV file (no RIFF/WAVE header)");
        int format = 0, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        bool haveFmt = false;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int body = pos + 8;
            // Held as long so that a declared size near 4 GB compares correctly. Once size is
            // known to be no more than this, the casts to int below cannot overflow.
            long left = b.Length - body;
            if (size > left)
                return new DecodedAudio($"truncated: the '{Printable(id)}' chunk declares {size} bytes, only {left} follow");
            if (id == "fmt ")
            {
                if (size < 16) return new DecodedAudio($"the fmt chunk is {size} bytes, too short");
                var f = b.AsSpan(body);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped, not cast directly: 4,000,000,000 would turn negative, but becomes
                // int.MaxValue, which CheckFormat refuses.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE)
                {
                    // extensible: the real format is the first two bytes of the sub-format GUID
                    if (size < 40) return new DecodedAudio("the extensible fmt chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFmt = true;
            }
            else if (id == "data")
            {
                if (!haveFmt) return new DecodedAudio("the data chunk comes before the fmt chunk");
                if (CheckFormat(format, channels, rate, blockAlign, bits) is string bad) return new DecodedAudio(bad);
                // CheckFormat has tied blockAlign to channels and bits, so it is not zero here.
                // For 16-bit stereo it is 4, and 176,400 bytes make 44,100 frames.
                long frames = size / (uint)blockAlign;
                if (frames > (long)MaxMinutes * 60 * rate) return new DecodedAudio($"lasts {frames / (double)rate / 60:0.0} minutes, more than {MaxMinutes}");
                // The first data chunk ends the walk; chunks after it are not read.
                return Samples(b.AsSpan(body, (int)size), format, channels, rate, bits);
            }
            // A 5-byte chunk with its body at 20 puts the next header at 20 + 5 + 1 = 26.
            pos = body + (int)size + (int)(size & 1); // chunks are padded to even sizes
        }
        return new DecodedAudio(haveFmt ? "no data chunk" : "no fmt chunk");
    }

    /// <summary>
    /// Returns the reason for refusal, or null. Samples and the frame count in ReadWav rely on it
    /// having passed.
    /// </summary>
    private static string? CheckFormat(int format, int channels, int rate, int blockAlign, int bits)
    {
        if (format is not (1 or 3)) return $"sample format {format} is not PCM or float";
        if (channels is not (1 or 2)) return $"{channels} channels; mono and stereo are read";
        if (rate is < MinRate or > MaxRate) return $"sample rate {rate} Hz is outside {MinRate} to {MaxRate}";
        if (format == 1 && bits is not (8 or 16 or 24 or 32)) return $"{bits}-bit PCM is not read (8, 16, 24 or 32 bits are)";
        if (format == 3 && bits is not (32 or 64)) return $"{bits}-bit float is not read (32 or 64 bits are)";
        if (blockAlign != channels * bits / 8) return $"block size {blockAlign} does not match {channels} channels of {bits} bits";
        return null;
    }

    private static DecodedAudio Samples(ReadOnlySpan<byte> d, int format, int channels, int rate, int bits)
    {
        int bytes = bits / 8;
        int frames = d.Length / (bytes * channels); // a partial last frame is dropped
        var o = new float[frames * channels];
        for (int i = 0, at = 0; i < o.Length; i++, at += bytes)
        {
            var s = d.Slice(at, bytes);
            // Integers are scaled to -1..1. 8-bit samples are unsigned with silence at 128, so 0
            // gives -1. In 24-bit samples the top byte is cast to sbyte to carry the sign: bytes
            // 00 00 80 give -8388608, which is -1. The catch-all arms stand for 32-bit PCM and
            // 64-bit float, the only cases CheckFormat leaves.
            o[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (1, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        // Only float files can hold NaN or infinity; a double too large for a float also becomes
        // infinity in the cast.
        if (format == 3 && NotFinite(o) is int bad) return new DecodedAudio($"sample {bad} is not a finite number");
        return new DecodedAudio(o, channels, rate);
    }

    /// <summary>
    /// The caller makes sure four bytes follow at.
    /// </summary>
    private static bool Tag(byte[] b, int at, string tag)
    {
        for (int i = 0; i < 4; i++) if (b[at + i] != tag[i]) return false;
        return true;
    }

    /// <summary>
    /// Keeps control characters of a damaged chunk id out of the error message.
    /// </summary>
    private static string Printable(string id)
    {
        foreach (var c in id) if (c is < ' ' or > '~') return "(binary)";
        return id;
    }

    /// <summary>
    /// Gives the index in the interleaved array, not the frame: in stereo, 5 is the right sample of
    /// frame 2.
    /// </summary>
    private static int? NotFinite(float[] s)
    {
        for (int i = 0; i < s.Length; i++) if (!float.IsFinite(s[i])) return i;
        return null;
    }

    // ---------------- Ogg Vorbis ----------------

    public static DecodedAudio ReadOgg(byte[] b)
    {
        if (b.Length < 4 || !Tag(b, 0, "OggS")) return new DecodedAudio("not an Ogg file (no OggS page)");
        try
        {
            using var r = new VorbisReader(new MemoryStream(b, writable: false), true);
            int channels = r.Channels, rate = r.SampleRate;
            if (channels is not (1 or 2)) return new DecodedAudio($"{channels} channels; mono and stereo are read");
            if (rate is < MinRate or > MaxRate) return new DecodedAudio($"sample rate {rate} Hz is outside {MinRate} to {MaxRate}");
            // At most 20 * 60 * 384,000 = 460,800,000 frames, or 921,600,000 floats in stereo, so
            // buffer lengths fit an int.
            long maxFrames = (long)MaxMinutes * 60 * rate;
            if (r.TotalSamples > maxFrames) return new DecodedAudio($"lasts {r.TotalSamples / (double)rate / 60:0.0} minutes, more than {MaxMinutes}");
            // the stated length is only a hint (a damaged file may claim anything): start with at most a minute
            var o = new float[channels * (int)Math.Clamp(r.TotalSamples, 4096, 60L * rate)];
            // Counts floats filled, not frames.
            int n = 0;
            while (true)
            {
                // A full buffer doubles up to the length limit: 44,100 Hz stereo starts with at
                // most 5,292,000 floats, then takes 10,584,000. A buffer already at the limit
                // means refusal.
                if (n == o.Length)
                {
                    if (n / channels >= maxFrames) return new DecodedAudio($"lasts more than {MaxMinutes} minutes");
                    Array.Resize(ref o, (int)Math.Min((long)o.Length * 2, maxFrames * channels));
                }
                int got = r.ReadSamples(o, n, o.Length - n);
                if (got <= 0) break;
                n += got;
            }
            // Drops a partial last frame: 7 floats in stereo become 6.
            n -= n % channels;
            // Trimmed because AudioClip works out its length from the array's size.
            if (n != o.Length) Array.Resize(ref o, n);
            if (NotFinite(o) is int bad) return new DecodedAudio($"sample {bad} is not a finite number");
            return new DecodedAudio(o, channels, rate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the decoder throws on damaged data becomes a reason, except running out of
            // memory, which passes through.
            return new DecodedAudio($"not a readable Ogg Vorbis file ({e.Message})");
        }
    }
}
