using Engine;

namespace Game;

/// <summary>How lazily Nela follows: the reach she keeps to her target and how long it must be left before she walks,
/// where she goes instead when the end of a walk would put her in front of the player's camera, and how long she
/// pushes without getting anywhere before she gives up.</summary>
public class FollowProfile : DataAsset
{
    public float farDistance = 1.25f;
    public float farTime = 1.6f;
    // carried for the close-range behaviour the profile was made for; nothing reads them yet
    public float closeDistance = 0.25f;
    public float closeTime = 4f;
    /// <summary>Half the width, in degrees, of the cone ahead of the player's camera she never stops in.</summary>
    public float frontAngle = 60f;
    /// <summary>How far beside or behind the player she heads when she would otherwise stop in front of him.</summary>
    public float sideDistance = 1.5f;
    /// <summary>Seconds of walking without getting closer after which she stops where she is.</summary>
    public float stallTime = 1f;

    protected override void OnLoaded()
    {
        if (!float.IsFinite(farDistance) || farDistance < 0) throw new ContentException($"{assetPath}: field 'farDistance': {farDistance} is not a distance of 0 or more");
        if (!float.IsFinite(farTime) || farTime < 0) throw new ContentException($"{assetPath}: field 'farTime': {farTime} is not a time of 0 or more");
        if (!float.IsFinite(frontAngle) || frontAngle < 0 || frontAngle > 180) throw new ContentException($"{assetPath}: field 'frontAngle': {frontAngle} is not an angle from 0 to 180");
        if (!float.IsFinite(sideDistance) || sideDistance < 0) throw new ContentException($"{assetPath}: field 'sideDistance': {sideDistance} is not a distance of 0 or more");
        if (!float.IsFinite(stallTime) || stallTime <= 0) throw new ContentException($"{assetPath}: field 'stallTime': {stallTime} is not a time above 0");
    }
}
