using Engine.Data;

/// <summary>The three run save slots and the remembered choice.</summary>
public static class BraskSaveSlots
{
    public const int Count = 3;
    public const string Preference = "BraskTax.ActiveSaveSlot";

    private static readonly Dictionary<string, int> testSelections = new(StringComparer.Ordinal);

    public static int Selected
    {
        get
        {
            var root = BraskSaveStore.TestRoot;
            if (root.Length > 0)
            {
                return testSelections.TryGetValue(root, out var chosen) ? chosen : 1;
            }

            return Math.Clamp(Prefs.GetInt(Preference, 1), 1, Count);
        }
    }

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
        Document(slot);
        var root = BraskSaveStore.TestRoot;
        if (root.Length > 0)
        {
            testSelections[root] = slot;
            return;
        }

        Prefs.SetInt(Preference, slot);
        Prefs.Save();
    }

    public static void ResetSelection()
    {
        testSelections.Clear();
        if (BraskSaveStore.TestRoot.Length == 0 && Prefs.HasKey(Preference))
        {
            Prefs.DeleteKey(Preference);
        }
    }
}
