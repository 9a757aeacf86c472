// BraskSaveValidation is split by concern:
//   BraskSaveValidation.Run.cs: the structural and numeric check of a run document and its bounded walk.
/// <summary>Structural checks on stored documents; none of them throws or changes its input.</summary>
public static partial class BraskSaveValidation
{
    public const int MaxDocumentNameLength = 64;

    /// <summary>1 to 64 ASCII letters, digits, "_" or "-": the name becomes part of a preference key and a file name.</summary>
    public static bool ValidDocumentName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxDocumentNameLength)
        {
            return false;
        }

        foreach (var c in name)
        {
            var ok = c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z' or '_' or '-';
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }
}
