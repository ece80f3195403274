/*
 * Pointer events only choose a target scale, and Update eases the icon towards it frame by frame,
 * so a pointer that leaves halfway turns the motion round from the size reached so far.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Grows a button's icon smoothly while the pointer is over the button.</summary>
public class ButtonIconHover : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public RectTransform? icon;
    public Vector3 normalScale = Vector3.One;
    public Vector3 hoverScale = new(1.2f, 1.2f, 1.2f);
    public float smoothTime = 0.1f;
    /// <summary>
    /// Carried from frame to frame by SmoothDamp, which reads and rewrites it; clearing it
    /// mid-motion would make the icon jerk.
    /// </summary>
    public Vector3 currentVelocity;
    public Vector3 targetScale;

    protected override void Start()
    {
        targetScale = normalScale;
        if (icon.Exists()) icon.localScale = normalScale;
    }

    public void OnPointerEnter(PointerEventData e) => targetScale = hoverScale;
    public void OnPointerExit(PointerEventData e) => targetScale = normalScale;

    protected override void Update()
    {
        if (!icon.Exists()) return;
        icon.localScale = MathUtil.SmoothDamp(icon.localScale, targetScale, ref currentVelocity, smoothTime, Time.deltaTime);
    }
}
