/*
 * Steps a headless world in frames of 0.05 s and reads the volume or pitch of an audio source
 * while a fader works on it, or checks whether the object still exists. Make puts source and fader
 * on one object for most tests. The fade-on-start test builds its own, because its settings must
 * be in place before the component starts.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class AudioFadeTests
{
    private static (AudioSource source, T fader) Make<T>(HeadlessWorld w, float volume = 1f) where T : Behaviour, new()
    {
        var go = new GameObject("Music");
        var s = go.AddComponent<AudioSource>();
        s.volume = volume;
        return (s, go.AddComponent<T>());
    }

    [Fact]
    public void FadeOutToSilenceTakesHalfASecondThenTheObjectGoes()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var (s, f) = Make<AudioFader>(w);
        f.FadeOut(true);
        // A full fade takes 0.5 s, or ten frames. After nine some volume must remain, the tenth
        // reaches exactly zero, and the object lasts one more frame before it goes.
        w.Step(9);
        Assert.True(s.volume > 0);
        w.Step(); // 0.5 s: silent
        Assert.Equal(0f, s.volume);
        Assert.True(s.gameObject.Exists());
        w.Step();
        Assert.False(s.gameObject.Exists());
    }

    [Fact]
    public void ALaterCallTurnsTheFadeAroundFromWhereItIs()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var (s, f) = Make<AudioFader>(w);
        f.FadeOut(false);
        w.Step(4); // 1 - 0.4, then one more step starts the frame
        float reached = s.volume;
        // The argument is the volume to end at, not a duration: the source rests at exactly 0.5
        // afterwards.
        f.FadeIn(0.5f);
        w.Step(20);
        Assert.InRange(reached, 0.45f, 0.65f);
        Assert.Equal(0.5f, s.volume);
        Assert.True(s.gameObject.Exists());
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void RealTimeFadesGoOnWhileTheGameIsStopped(bool unscaled, float after)
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var (s, f) = Make<AudioFader>(w);
        f.useUnscaledTime = unscaled;
        // With the time scale at 0, scaled time stands still and the volume stays at 1, while
        // unscaled time runs on and brings it to 0.
        Time.timeScale = 0;
        w.Step();
        f.FadeOut(false);
        w.Run(1f);
        Assert.Equal(after, s.volume);
    }

    [Fact]
    public void FadeOnStartRisesToFullVolume()
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var go = new GameObject("Ambience");
        // Kept inactive until the volume and fadeOnStart are set, so the fader sees both when it
        // starts.
        go.SetActive(false);
        go.AddComponent<AudioSource>().volume = 0;
        go.AddComponent<AudioFader>().fadeOnStart = true;
        go.SetActive(true);
        w.Run(0.25f);
        // A quarter of a second is half the rise, so about 0.5, and the band allows one frame's
        // change of 0.1 either way.
        Assert.InRange(go.GetComponent<AudioSource>()!.volume, 0.4f, 0.6f);
        w.Run(0.5f);
        Assert.Equal(1f, go.GetComponent<AudioSource>()!.volume);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1.5f, true)]
    public void APitchFadeToZeroTakesItsObjectOnlyWhenAsked(float target, bool kept)
    {
        using var w = new HeadlessWorld(frameTime: 0.05f);
        var (s, p) = Make<AudioPitch>(w);
        // The flag is true in both rows, so it is the target that decides: the object goes at
        // pitch 0 and stays at 1.5.
        p.FadeToPitch(target, true);
        w.Run(1.5f);
        Assert.Equal(kept, s.gameObject.Exists());
        if (kept) Assert.Equal(target, s.pitch);
    }
}
