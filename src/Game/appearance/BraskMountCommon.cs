/*
 * Holds the stateless steps the evolution mounts share: record the sword's own renderers, hide
 * them, restore them, and ease the mount's model between poses. Callers own the two lists and must
 * collect before hiding, since Restore replays what was recorded.
 */
using Engine;
using Engine.Rendering;

namespace BraskTax.Standalone;

/// <summary>What both evolution mounts do alike: hide the sword's own look and give it back.</summary>
internal static class BraskMountCommon
{
    /// <summary>
    /// Fills two parallel lists, one flag per renderer, leaving out everything under the mount so
    /// that hiding the sword does not hide its replacement. Collecting again while hidden would
    /// record the renderers as disabled.
    /// </summary>
    public static void CollectOwnRenderers(HalvSword sword, Entity mount, List<Visual> renderers, List<bool> enabled)
    {
        renderers.Clear();
        enabled.Clear();
        foreach (var r in sword.Entity.InChildrenAll<Visual>(includeInactive: true))
        {
            if (!r.Entity.IsUnder(mount))
            {
                renderers.Add(r);
                enabled.Add(r.Enabled);
            }
        }
    }

    public static void Hide(List<Visual> renderers)
    {
        foreach (var r in renderers)
        {
            if (r.IsAlive)
            {
                r.Enabled = false;
            }
        }
    }

    public static void Restore(List<Visual> renderers, List<bool> enabled)
    {
        // Stops at the shorter list and skips renderers destroyed since collection.
        for (var i = 0; i < renderers.Count && i < enabled.Count; i++)
        {
            if (renderers[i].IsAlive)
            {
                renderers[i].Enabled = enabled[i];
            }
        }
    }

    public static bool AtAnvil(HalvBraskRoom room, HalvSword sword) =>
        sword.place == HalvSword.Place.Anvil && ReferenceEquals(room.OnAnvil, sword);

    public static bool IsHeld(HalvBraskRoom room, HalvSword sword) =>
        sword.place == HalvSword.Place.Held && ReferenceEquals(room.Held, sword);

    /// <summary>
    /// Moves by fraction b of the remaining distance: at b = 0.25 a gap of 1 becomes 0.75, then
    /// 0.5625 on the next call.
    /// </summary>
    public static void Ease(Xform model, bool atAnvil, Vec3 anvilPosition, Quat anvilRotation, float b)
    {
        model.LocalPosition = Vec3.Lerp(model.LocalPosition, atAnvil ? anvilPosition : Vec3.Zero, b);
        model.LocalRotation = Quat.Slerp(model.LocalRotation, atAnvil ? anvilRotation : Quat.Identity, b);
    }
}
