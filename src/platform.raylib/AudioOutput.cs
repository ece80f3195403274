using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Feeds the world's finished mix to the sound card through a Raylib audio stream. Where no device opens, the
/// game runs on silently and the mixer keeps mixing.</summary>
public sealed unsafe class AudioOutput : WorldSystem
{
    /// <summary>Frames per device buffer (Raylib keeps two): about 21 ms each.</summary>
    public const int BufferFrames = 1024;
    // frames waited for before the first buffer, so a late frame does not run the device dry
    private const int PreRoll = 3 * BufferFrames;
    // a reader further behind than this (the device clock runs a little slower than ours) drops to PreRoll
    private const int MaxLag = 8 * BufferFrames;

    private AudioSystem? mixer;
    private AudioStream stream;
    private bool open, started, closed;
    private long position;
    private readonly float[] buffer = new float[BufferFrames * 2];
    /// <summary>Buffers handed to the device, and frames skipped because it fell behind.</summary>
    public long buffersFed { get; private set; }
    public long framesSkipped { get; private set; }
    public bool IsOpen => open;

    /// <summary>Opens the device for a world and hooks the feed into its frame.</summary>
    public static AudioOutput Open(World world) => world.AddSystem(new AudioOutput());

    protected internal override void OnAttach()
    {
        mixer = AudioSystem.Of(world);
        world.phases.Join(Phase.Audio, "audio device", Feed);
        // what Raylib and ALSA say while the device opens goes into one line of the log, not onto the console
        NativeLog.BeginGather();
        Raylib.InitAudioDevice();
        var said = NativeLog.EndGather();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; the game runs on without sound." + (said.Length > 0 ? $" ({said})" : ""));
            return;
        }
        if (said.Length > 0) Log.Info($"Audio device: {said}");
        // before the stream is made: a stream's buffers take this size, and a larger update is refused
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(AudioSystem.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Warning("The audio device opened but took no stream; the game runs on without sound.");
            Raylib.CloseAudioDevice();
            return;
        }
        // Raylib pans a stream with a fast sine law that leaves each channel at 0.6875 in the centre; undo it so the
        // device plays the mix at unity, as the WAV tap writes it
        Raylib.SetAudioStreamVolume(stream, 1f / 0.6875f);
        open = true;
        position = mixer.ring.written;
        Log.Info($"Audio device open: {AudioSystem.SampleRate} Hz stereo, buffers of {BufferFrames} frames.");
    }

    private void Feed()
    {
        if (!open || closed || mixer is null) return;
        var ring = mixer.ring;
        long behind = ring.Available(position);
        if (behind > MaxLag)
        {
            framesSkipped += behind - PreRoll;
            ring.SkipTo(ref position, PreRoll);
        }
        if (!started)
        {
            if (ring.Available(position) < PreRoll) return;
            started = true;
        }
        while (ring.Available(position) >= BufferFrames && Raylib.IsAudioStreamProcessed(stream))
        {
            ring.Read(ref position, buffer);
            for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
            buffersFed++;
        }
        if (!Raylib.IsAudioStreamPlaying(stream)) Raylib.PlayAudioStream(stream);
    }

    /// <summary>Stops the stream and closes the device (before the window closes).</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        if (!open) return;
        open = false;
        Log.Info($"Audio device closed: {buffersFed} buffers played, {framesSkipped} frames skipped to keep up.");
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    protected internal override void Dispose() => Close();
}
