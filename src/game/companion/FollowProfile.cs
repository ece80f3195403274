using Engine;

namespace Game;

/// <summary>How lazily Nela follows: the reach she keeps to her target and how long it must be left before she walks.</summary>
public class FollowProfile : DataAsset
{
    public float farDistance = 1.25f;
    public float farTime = 1.6f;
    // carried for the close-range behaviour the profile was made for; nothing reads them yet
    public float closeDistance = 0.25f;
    public float closeTime = 4f;

    protected override void OnLoaded()
    {
        if (!float.IsFinite(farDistance) || farDistance < 0) throw new ContentException($"{assetPath}: field 'farDistance': {farDistance} is not a distance of 0 or more");
        if (!float.IsFinite(farTime) || farTime < 0) throw new ContentException($"{assetPath}: field 'farTime': {farTime} is not a time of 0 or more");
    }
}
