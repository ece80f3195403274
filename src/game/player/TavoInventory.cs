/*
 * Holds item identifiers in a set and logs only real changes: adding a duplicate, removing an
 * absent item or passing null does nothing.
 */
using Engine;

namespace Game;

/// <summary>The item identifiers the player carries: a set, compared exactly; not saved.</summary>
public class TavoInventory : Behaviour
{
    public HashSet<string> inventory = new(StringComparer.Ordinal);

    public void AddItem(string itemID)
    {
        if (itemID is null || !inventory.Add(itemID)) return;
        Log.Info("Item added: " + itemID, this);
    }

    public bool HasItem(string itemID) => itemID is not null && inventory.Contains(itemID);

    public void RemoveItem(string itemID)
    {
        if (itemID is null || !inventory.Remove(itemID)) return;
        Log.Info("Item removed: " + itemID, this);
    }

    /// <summary>
    /// Builds a new list, so a caller may add or remove items while looping over it.
    /// </summary>
    public List<string> GetAllItems() => new(inventory);
}
