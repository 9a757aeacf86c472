using Engine;

namespace ZMR.AdFrame;

/// <summary>The one way a lazily made window is found (its world's own, so no lock): the live one, one already in a scene, or one made from its template and kept across loads.</summary>
internal static class WindowInstance
{
    /// <summary>Returns the window, or none after calling <paramref name="missing"/> once when the template or its component is absent.</summary>
    public static T? FindOrMake<T>(ref T? instance, string templatePath, Action missing)
        where T : Component
    {
        if (instance is not null && instance.IsAlive)
        {
            return instance;
        }

        var found = Objects.FindFirst<T>(includeInactive: true);
        if (found is null)
        {
            if (Assets.Load<Entity>(templatePath) is not { } template)
            {
                missing();
                return null;
            }

            found = Entity.Instantiate(template).Get<T>();
            if (found is null)
            {
                missing();
                return null;
            }
        }

        instance = found;
        Scenes.KeepAcrossLoads(found.Entity.Xform.Root.Entity);
        return found;
    }
}
