/*
 * Draws a random entry from one of two lists, chosen by Void.instance.alternate, and hands it to a
 * TextLocalizer, which shows it and keeps it translated.
 */
using Engine;

namespace Game;

/// <summary>Gives a localized label one of several texts, drawn once before the first frame.</summary>
public class RandomText : Behaviour
{
    public List<LocalizedUI>? texts;
    public List<LocalizedUI>? altTexts;
    public TextLocalizer? localizer;

    protected override void Start()
    {
        if (!localizer.Exists()) localizer = GetComponent<TextLocalizer>();
        if (!localizer.Exists() || !Void.instance.Exists())
        {
            Log.Warning("[RandomText] Missing TextLocalizer or Void instance.", this);
            return;
        }
        var list = Void.instance.alternate ? altTexts : texts;
        if (list is null || list.Count == 0)
        {
            Log.Warning("[RandomText] No localized text entries are configured.", this);
            return;
        }
        localizer.textKey = list[Rand.Range(0, list.Count)];
        // Must follow the assignment, since setting textKey alone does not change the text on
        // screen.
        localizer.ApplyLocale();
    }
}
