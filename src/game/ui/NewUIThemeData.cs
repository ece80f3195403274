using Engine;

namespace Game;

/// <summary>A theme as a palette: elements pick colours by index.</summary>
public class NewUIThemeData : DataAsset
{
    public string themeName = "";
    public List<Color> themeColors = new();
}
