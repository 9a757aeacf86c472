/// <summary>The one store every saved document goes through.</summary>
public static partial class BraskSaveStore
{
    public const string Prefix = "BraskTax.Save.";
    public const int MaxBytes = 16000000;

    public enum SlotKind
    {
        Missing = 0,
        Ok = 1,
        Bad = 2,
        Newer = 3,
    }

    public static T? Read<T>(string name) where T : class, new() => null;

    public static bool Write<T>(string name, T record) where T : class => false;

    public static bool WriteDeferred<T>(string name, T record, Action<bool>? completed) where T : class => false;

    public static bool DeferredBusy => false;

    public static void FlushDeferred()
    {
    }

    public static bool IsProtected(string name) => false;

    public static void AllowExplicitReset(string name)
    {
    }

    public static string LastError => "";

    public static bool Recovered { get; set; }

    public static string Root => "";

    public static string TestRoot { get; set; } = "";

    public static bool Delete(string name) => false;

    public static int ClearPersisted() => 0;
}
