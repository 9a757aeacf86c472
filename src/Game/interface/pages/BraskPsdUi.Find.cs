// BraskPsdUi: finding page objects and their image, button and text by name or path.
using Engine;
using Engine.Ui;

public partial class BraskPsdUi
{
    /// <summary>The first object named exactly <paramref name="leaf"/>, depth first, the root itself first.</summary>
    public static Entity? FindDeep(Entity? root, string leaf)
    {
        if (root == null || !root.IsAlive)
        {
            return null;
        }

        if (root.Name == leaf)
        {
            return root;
        }

        var xform = root.Xform;
        for (var i = 0; i < xform.ChildCount; i++)
        {
            var found = FindDeep(xform.GetChild(i).Entity, leaf);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public static UiImage? FindImage(Entity? root, string path) => FindAt(root, path)?.Get<UiImage>();

    public static UiButton? FindButton(Entity? root, string path) => FindAt(root, path)?.Get<UiButton>();

    public static UiText? FindText(Entity? root, string path) => FindAt(root, path)?.Get<UiText>();

    /// <summary>The object at the path below the root, else the path's last segment searched for anywhere below.</summary>
    private static Entity? FindAt(Entity? root, string path)
    {
        if (root == null || !root.IsAlive || string.IsNullOrEmpty(path))
        {
            return null;
        }

        var direct = root.Xform.Find(path);
        if (direct != null)
        {
            return direct.Entity;
        }

        var slash = path.LastIndexOf('/');
        return FindDeep(root, slash >= 0 ? path[(slash + 1)..] : path);
    }
}
