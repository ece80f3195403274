using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>A world-space icon that fades in when the camera comes near and turns to face it.</summary>
public class InteractiveIcon : Behaviour
{
    public const float AlphaThreshold = 0.001f;
    public float fadeSpeed = 5f;
    public float appearDistance = 3f;
    public Transform? targetObject;
    public Image? icon;
    public List<Sprite> icons = new();
    // set by the player hub's camera once there is one; scenes without a player leave it empty
    public Transform? playerCam;
    public CanvasGroup? canvasGroup;
    public float targetAlpha;
    public bool show = true;

    protected override void Start()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        if (!targetObject.Exists()) targetObject = transform;
        if (!playerCam.Exists()) StartRoutine(FindCamera());
    }

    // the player's camera, once the player hub is there (it may start after this icon)
    private IEnumerator FindCamera()
    {
        while (!playerCam.Exists())
        {
            var player = PlayerManager.instance;
            if (player.Exists() && player!.playerCam.Exists()) playerCam = player.playerCam!.transform;
            else yield return null;
        }
    }

    protected override void Update()
    {
        if (!playerCam.Exists() || !targetObject.Exists()) return;
        var cam = playerCam!.position;
        if (show)
            targetAlpha = appearDistance >= 0 && Vector3.Distance(cam, targetObject!.position) <= appearDistance ? 1f : 0f;

        float current = canvasGroup.Exists() ? canvasGroup!.alpha : 0f;
        float k = Math.Clamp(Time.deltaTime * fadeSpeed, 0f, 1f);
        float alpha = Math.Clamp(current + (targetAlpha - current) * k, 0f, 1f);
        if (MathF.Abs(alpha - targetAlpha) < AlphaThreshold) alpha = targetAlpha;
        if (canvasGroup.Exists() && alpha != current) canvasGroup!.alpha = alpha;
        if (alpha == 0) return;

        var along = transform.position - cam;
        if (along.LengthSquared() == 0) return;
        var look = MathUtil.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
        if (MathF.Abs(Quaternion.Dot(look, transform.rotation)) <= 0.999999f) transform.rotation = look;
    }

    public void ToggleIcon(bool enable)
    {
        show = enable;
        if (!enable) targetAlpha = 0;
    }

    public void ChangeIcon(int index)
    {
        if (index < 0 || index >= icons.Count || !icon.Exists()) return;
        icon!.sprite = icons[index];
    }
}
