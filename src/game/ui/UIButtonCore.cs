/*
 * Gives a button its pointer feedback and holds its on/off state. Awake fills in references left
 * empty, then RefreshCache samples the resting colours that OnPointerExit later puts back. The
 * pointer handlers do nothing while the on flag is false; DisableButton and EnableButton change
 * that flag together with the shadow, the Button and the alpha of the listed graphics.
 */
using Engine;

namespace Game;

/// <summary>A menu button's own feedback: hover and click sounds, a shadow that lights up, a shine sweep, the graphic
/// at full alpha under the pointer, and a faded look while switched off.</summary>
public class UIButtonCore : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public UIManager? ui;
    public List<Graphic?> graphic = new();
    public AudioClip? hoverSound;
    public AudioClip? clickSound;
    public AudioSource? audioSource;
    public Shadow? shadow;
    public UIShiny? shiny;
    public Graphic? targetGraphic;
    public Text? text;
    public Color normalShadowColor;
    public Color hoverShadowColor = Color.white;
    public float disabledAlpha = 0.5f;
    public bool on = true;
    public SceneEvent onClick = new();
    public Color originalAlpha;
    public Button? button;

    protected override void Awake()
    {
        ui = (world ?? World.Current).FindFirst<UIManager>();
        // A button with no source assigned plays through the one on the UIManager's object; with
        // neither, PlaySound stays silent.
        if (!audioSource.Exists() && ui.Exists()) audioSource = ui.GetComponent<AudioSource>();
        if (!shiny.Exists()) shiny = GetComponentInChildren<UIShiny>();
        if (!targetGraphic.Exists()) targetGraphic = GetComponent<Graphic>();
        RefreshCache();
        if (!button.Exists()) button = GetComponent<Button>();
    }

    /// <summary>Takes the current colours as the resting ones: a theme has just recoloured the button.</summary>
    public void RefreshCache()
    {
        // Call this while the pointer is off the button: under it the graphic has alpha 1 and the
        // shadow its hover colour, and those would be kept as the resting look.
        if (targetGraphic.Exists()) originalAlpha = targetGraphic.color;
        if (shadow.Exists()) normalShadowColor = shadow.effectColor;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (!on) return;
        PlaySound(false);
        if (shadow.Exists()) shadow.effectColor = hoverShadowColor;
        if (shiny.Exists()) shiny.Play();
        if (targetGraphic.Exists()) targetGraphic.color = targetGraphic.color.WithAlpha(1f);
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (!on) return;
        if (shadow.Exists()) shadow.effectColor = normalShadowColor;
        // Puts back the whole colour, not just the alpha, so a recolouring lasts past this point
        // only if RefreshCache ran after it.
        if (targetGraphic.Exists()) targetGraphic.color = originalAlpha;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!on || e.button != 0) return;
        PlaySound(true);
        onClick.Invoke();
    }

    public void PlaySound(bool click)
    {
        var clip = click ? clickSound : hoverSound;
        if (clip is not null && audioSource.Exists()) audioSource.PlayOneShot(clip);
    }

    public void SetAlphaAll(float alpha)
    {
        foreach (var g in graphic)
            if (g.Exists()) g.color = g.color.WithAlpha(alpha);
    }

    public void DisableButton()
    {
        if (shadow.Exists()) shadow.enabled = false;
        if (button.Exists()) button.interactable = false;
        SetAlphaAll(disabledAlpha);
        on = false;
    }

    public void EnableButton()
    {
        on = true;
        // The listed graphics come back at alpha 1; whatever alpha they had before DisableButton
        // is not kept.
        SetAlphaAll(1f);
        if (button.Exists()) button.interactable = true;
        if (shadow.Exists()) shadow.enabled = true;
    }
}
