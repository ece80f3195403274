/*
 * Switches the assigned touch controls on for Android and iPhone and off elsewhere, once in Awake,
 * overriding whatever active state the scene gave them.
 */
using Engine;

namespace Game;

/// <summary>Shows the touch controls on phones only.</summary>
public class PlatformDetector : Behaviour
{
    public GameObject? Joystick;
    public GameObject? MobileInteract;
    public GameObject? MobilePause;

    protected override void Awake()
    {
        bool phone = App.platform is RuntimePlatform.Android or RuntimePlatform.IPhone;
        if (Joystick.Exists()) Joystick.SetActive(phone);
        if (MobileInteract.Exists()) MobileInteract.SetActive(phone);
        if (MobilePause.Exists()) MobilePause.SetActive(phone);
    }
}
