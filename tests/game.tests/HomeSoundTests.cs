using System.Numerics;
using Engine;
using TestSupport;

namespace Game.Tests;

public class HomeSoundTests
{
    private static readonly string[] Rooms = { "Living Room", "Kitchen", "Study", "Bedroom" };

    private static HeadlessWorld Home()
    {
        var w = new HeadlessWorld();
        w.world.scenes.LoadScene("Version 0.5 ALPHA");
        w.Step();
        return w;
    }

    [Theory]
    // ears (x, y, z) -> the gain of each room's bed, in the order of Rooms
    [InlineData(0, 1.6f, 0, 1, 0, 0, 0)]          // the middle of the living room
    [InlineData(7, 1.6f, -2, 0, 1, 0, 0)]         // the kitchen
    [InlineData(7, 1.6f, 6, 0, 0, 1, 0)]          // the study
    [InlineData(-1, 1.6f, 8, 0, 0, 0, 1)]         // the bedroom
    [InlineData(3.7f, 1.6f, -2, 0.924f, 0.383f, 0, 0)] // just short of the kitchen doorway: mostly the living room
    public void EachRoomIsHeardInsideItAndFadesIntoTheNextAcrossTheWall(float x, float y, float z, float living, float kitchen, float study, float bedroom)
    {
        using var w = Home();
        var ears = new GameObject("Test Ears") { transform = { position = new Vector3(x, y, z) } };
        ears.AddComponent<AudioListener>();   // the latest listener is the one heard from
        w.Step();
        var want = new[] { living, kitchen, study, bedroom };
        for (int i = 0; i < Rooms.Length; i++)
        {
            var bed = GameObject.Find(Rooms[i] + "/Ambience")!.GetComponent<AudioSource>()!;
            var amb = bed.GetComponent<RoomAmbience>()!;
            Assert.True(bed.isPlaying && bed.loop, $"{Rooms[i]}'s bed should loop from the start");
            Assert.Equal("Ambience", bed.outputAudioMixerGroup?.name);
            Assert.Equal(want[i] * amb.volume, bed.volume, 0.01f);
        }
    }

    [Fact]
    public void AtASharedWallTwoBedsCrossWithEqualPower()
    {
        var size = new Vector3(4, 3, 4);
        for (float d = -0.6f; d <= 0.6f; d += 0.1f)
        {
            float mine = RoomAmbience.Audibility(new Vector3(2 + d, 0, 0), size, 1.2f);
            float next = RoomAmbience.Audibility(new Vector3(-2 + d, 0, 0), size, 1.2f);
            Assert.Equal(1f, mine * mine + next * next, 0.001f);
        }
        // beyond the band: full inside, nothing outside, also round a corner
        Assert.Equal(1f, RoomAmbience.Audibility(new Vector3(1.3f, 0, 1.3f), size, 1.2f));
        Assert.Equal(0f, RoomAmbience.Audibility(new Vector3(2.5f, 0, 2.5f), size, 1.2f));
        Assert.Equal(0f, RoomAmbience.Audibility(new Vector3(3, 0, 0), size, 0f));
    }

    [Fact]
    public void TheRadioPlaysItsTuneOnEAndStopsOnTheNext()
    {
        using var w = Home();
        var radio = GameObject.Find("Kitchen Props/Radio")!;
        var source = radio.GetComponent<AudioSource>()!;
        Assert.False(source.isPlaying);
        radio.GetComponent<EInteract>()!.EInteract();
        w.Step();
        Assert.True(source.isPlaying);
        Assert.Equal(1f, source.spatialBlend);   // heard from where it stands
        radio.GetComponent<EInteract>()!.EInteract();
        w.Step();
        Assert.False(source.isPlaying);
        Assert.Equal(new[] { "[AudioToggle] Playing Radio.", "[AudioToggle] Stopped." }, w.Messages().Where(m => m.StartsWith("[AudioToggle]")));
    }
}
