using Engine;

namespace Game;

/// <summary>Makes a button an on/off switch whose icon shows a check or a cross.</summary>
public class UIButtonToggle : Behaviour
{
    public bool value;
    public Sprite? checkSprite;
    public Sprite? xSprite;
    public Image? iconImage;
    public SceneEvent<bool> onValueChanged = new();

    protected override void Start() => Refresh();

    public void Toggle()
    {
        value = !value;
        Refresh();
        onValueChanged.Invoke(value);
    }

    public void SetValueWithoutNotify(bool enabled)
    {
        value = enabled;
        Refresh();
    }

    private void Refresh()
    {
        if (iconImage.Exists()) iconImage.sprite = value ? checkSprite : xSprite;
    }
}
