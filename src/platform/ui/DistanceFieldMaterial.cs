namespace Engine;

/// <summary>How distance-field text is shaded: the face colour, and an outline band around the glyph edge.
/// A data asset ({ "type": "DistanceFieldMaterial", "outlineWidth": 0.3 }) shared by texts; a text that changes one
/// of these values gets a copy of its own.</summary>
public sealed class DistanceFieldMaterial : DataAsset
{
    /// <summary>Multiplied into the vertex colour inside the glyph.</summary>
    public Color faceColor = Color.white;
    public Color32 outlineColor = new(0, 0, 0, 255);
    /// <summary>Share of the distance range (0..1) the outline covers, centred on the glyph edge.</summary>
    public float outlineWidth;
    /// <summary>Share of the distance range (0..1) over which the edge fades.</summary>
    public float outlineSoftness;

    public DistanceFieldMaterial Copy() => new()
    {
        name = name + " (Instance)", faceColor = faceColor, outlineColor = outlineColor, outlineWidth = outlineWidth, outlineSoftness = outlineSoftness,
    };
}
