namespace Engine;

public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>Decoded sound: interleaved samples (mono or stereo) at the file's own rate; the mixer resamples as it plays.
/// A clip from a file decodes on a worker thread; a long one (music, an ambience bed) is held as 16-bit samples, half
/// the memory of floats and below what anyone hears, and the rest as floats. Until it is loaded its length, samples, channels and frequency
/// read 0. One that fails is named in the log and plays as silence.</summary>
public sealed class AudioClip : Asset
{
    /// <summary>File clips this long or longer are held as 16-bit samples, and dropped when no scene plays them.</summary>
    public const float LongSeconds = 10f;

    private volatile AudioDataLoadState state = AudioDataLoadState.Unloaded;
    internal float[]? data;
    internal short[]? pcm;
    private int _channels, _frequency, _samples;

    // where a file clip decodes from; null for clips made in code
    internal string? file, rel;
    private Task<DecodedAudio>? decode;
    private int generation;
    /// <summary>The world's mixer that publishes this clip's finished decode on its frame (null: published on the worker).</summary>
    private AudioSystem? publisher;
    /// <summary>Why the last decode failed, or null.</summary>
    public string? loadError { get; private set; }

    public AudioDataLoadState loadState => state;
    public int channels => _channels;
    public int frequency => _frequency;
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => _samples;
    public float length => _frequency == 0 ? 0f : _samples / (float)_frequency;

    /// <summary>A silent clip to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip is mono or stereo");
        if (frequency is < AudioFormats.MinRate or > AudioFormats.MaxRate) throw new ArgumentOutOfRangeException(nameof(frequency));
        var c = new AudioClip { name = name };
        c.Take(new DecodedAudio(new float[(long)lengthSamples * channels], channels, frequency));
        return c;
    }

    /// <summary>Copies interleaved samples into the clip from sample frame <paramref name="offsetSamples"/>.</summary>
    public bool SetData(float[] source, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > _samples) return false;
        int at = offsetSamples * _channels;
        if (data is not null) Array.Copy(source, 0, data, at, Math.Min(source.Length, data.Length - at));
        else if (pcm is not null)
            for (int i = 0, n = Math.Min(source.Length, pcm.Length - at); i < n; i++) pcm[at + i] = Pcm16.From(source[i]);
        else return false;
        return true;
    }

    /// <summary>Copies interleaved samples out of the clip from sample frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > _samples) return false;
        int at = offsetSamples * _channels;
        if (data is not null) Array.Copy(data, at, destination, 0, Math.Min(destination.Length, data.Length - at));
        else if (pcm is not null)
            for (int i = 0, n = Math.Min(destination.Length, pcm.Length - at); i < n; i++) destination[i] = pcm[at + i] * Pcm16.Scale;
        else return false;
        return true;
    }

    /// <summary>Bytes the decoded samples take.</summary>
    public long dataBytes => (data?.LongLength ?? 0) * sizeof(float) + (pcm?.LongLength ?? 0) * sizeof(short);

    /// <summary>Whether the clip's samples come from a file (and can be dropped and read again).</summary>
    public bool fromFile => file is not null;

    /// <summary>A clip read from a file; it decodes in the background for the world running on this thread, or at once without one.</summary>
    internal static AudioClip FromFile(string full, string rel)
    {
        var c = new AudioClip { file = full, rel = rel, name = Path.GetFileNameWithoutExtension(full) };
        c.LoadAudioData();
        return c;
    }

    /// <summary>Starts decoding an unloaded (or failed) file clip; true when the data is loaded or on its way.</summary>
    public bool LoadAudioData()
    {
        if (state is AudioDataLoadState.Loaded or AudioDataLoadState.Loading) return true;
        if (file is null) return false;
        string full = file;
        int gen = ++generation;
        loadError = null;
        state = AudioDataLoadState.Loading;
        if (!World.HasCurrent)
        {
            // no frame to publish it on: decode here
            publisher = null;
            Finish(AudioFormats.Decode(full).HeldFor(LongSeconds), gen);
            return true;
        }
        publisher = AudioSystem.Of(World.Current);
        decode = Task.Run(() => AudioFormats.Decode(full).HeldFor(LongSeconds));
        publisher.Track(this);
        return true;
    }

    /// <summary>Drops the samples; <see cref="LoadAudioData"/> reads them again.</summary>
    public bool UnloadAudioData()
    {
        if (file is null) return false;
        generation++;
        decode = null;
        data = null;
        pcm = null;
        _samples = _channels = _frequency = 0;
        state = AudioDataLoadState.Unloaded;
        return true;
    }

    internal bool Decoding => decode is not null;

    internal void WaitForDecode() => ((IAsyncResult?)decode)?.AsyncWaitHandle.WaitOne();

    /// <summary>On the world's frame: takes a finished decode. True when the clip left the Loading state (or was dropped).</summary>
    internal bool Publish()
    {
        var d = decode;
        if (d is null) return true;
        if (!d.IsCompleted) return false;
        decode = null;
        Finish(d.Result, generation);
        if (state == AudioDataLoadState.Failed) Log.Error($"Audio clip '{rel}' could not be read: {loadError}");
        return true;
    }

    private void Finish(DecodedAudio result, int gen)
    {
        if (gen != generation) return; // unloaded or reloaded meanwhile
        if (result.error is not null)
        {
            loadError = result.error;
            state = AudioDataLoadState.Failed;
            if (publisher is null) Log.Error($"Audio clip '{rel}' could not be read: {loadError}");
            return;
        }
        Take(result);
    }

    private void Take(DecodedAudio d)
    {
        data = d.data;
        pcm = d.pcm;
        _channels = d.channels;
        _frequency = d.frequency;
        _samples = (d.data?.Length ?? d.pcm!.Length) / d.channels;
        state = AudioDataLoadState.Loaded;
    }
}

/// <summary>16-bit samples: full scale is 32768, rounded to the nearest step and held within range.</summary>
internal static class Pcm16
{
    public const float Scale = 1f / 32768f;
    public static short From(float v) => float.IsNaN(v) ? (short)0 : (short)Math.Clamp(MathF.Round(v * 32768f), short.MinValue, short.MaxValue);
}
