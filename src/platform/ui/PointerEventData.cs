/*
 * Carries a pointer event to UI components, which receive each kind by implementing its one-method
 * interface.
 */
using System.Numerics;

namespace Engine;

public sealed class PointerEventData
{
    /// <summary>
    /// In screen pixels, y down; OnScreenJoystick inverts LocalToScreen to bring it into its box's
    /// own space.
    /// </summary>
    public Vector2 position;
    public int button;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
