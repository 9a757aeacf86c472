/*
 * Maps the save slot numbers 1 to 3 to document names and keeps the player's choice in the
 * preferences. `Select` stores a checked choice, `Selected` reads it back, and `ResetSelection`
 * removes it so that slot 1 applies again.
 */
using Engine.Data;

/// <summary>The three run save slots and the remembered choice.</summary>
public static class BraskSaveSlots
{
    public const int Count = 3;
    public const string Preference = "BraskTax.ActiveSaveSlot";

    /// <summary>
    /// A stored number out of range is pulled to the nearest slot, 9 to 3 for example.
    /// </summary>
    public static int Selected => Math.Clamp(Prefs.GetInt(Preference, 1), 1, Count);

    /// <summary>"run", "run2" or "run3".</summary>
    public static string Document(int slot)
    {
        if (slot is < 1 or > Count)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot, "A save slot is 1 to 3.");
        }

        return slot == 1 ? "run" : "run" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void Select(int slot)
    {
        // Called only for its range check, which throws before a bad slot can be stored.
        Document(slot);
        Prefs.SetInt(Preference, slot);
        Prefs.Save();
    }

    public static void ResetSelection()
    {
        if (Prefs.HasKey(Preference))
        {
            Prefs.DeleteKey(Preference);
        }
    }
}
