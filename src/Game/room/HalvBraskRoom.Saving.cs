using System.Collections;
using Engine;

// Run capture and restore: the operations the room calls; filled in with their own work.
public sealed partial class HalvBraskRoom
{
    /// <summary>
    /// The store refuses writes to this slot because its copy was damaged or written by a newer
    /// version; autosaves are skipped rather than retried every frame.
    /// </summary>
    public bool RunSaveProtected => BraskSaveStore.IsProtected(RunDocument);

    public void QueueRunSave() => checkpointRequested = true;

    public bool SaveRunNow() => true;

    /// <summary>
    /// Replaces the slot's saved run by an empty one and stops saving. A slot the store protects is
    /// left as it stands: the damaged or newer copy is the player's, and a discard must not destroy it.
    /// </summary>
    public bool DiscardSavedRun()
    {
        var document = RunDocument;
        if (!BraskSaveStore.IsProtected(document))
        {
            BraskSaveStore.AllowExplicitReset(document);
            if (!BraskSaveStore.Write(document, new BraskSavedRun()))
            {
                return false;
            }
        }

        suspendSaving = true;
        saveReady = false;
        return true;
    }

    /// <summary>A saved run that can be restored: present, active, structurally valid and not finished.</summary>
    public static bool ValidSave(BraskSavedRun? saved) =>
        saved != null && saved.active && BraskSaveValidation.ValidRun(saved) && saved.campaign is { finished: false };

    public IEnumerator RestoreSavedRun(BraskSavedRun saved)
    {
        yield break;
    }

    private void Autosave()
    {
    }
}
