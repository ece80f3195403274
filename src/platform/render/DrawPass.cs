namespace Engine;

/// <summary>Which part of a camera's frame a draw belongs to, in the order they are submitted.</summary>
public enum DrawPass
{
    /// <summary>Opaque surfaces: depth tested and written.</summary>
    Opaque,
    /// <summary>Solid outline hulls: back faces of the pushed-out mesh, unlit.</summary>
    Outline,
    /// <summary>Outline hulls with alpha below 1, blended before the transparent surfaces.</summary>
    FadedOutline,
    /// <summary>Depth only, before the colour of a group of surfaces that ask for a pre-pass.</summary>
    TransparentDepth,
    /// <summary>Blended surfaces, back to front.</summary>
    Transparent,
}
