using Engine;
using Engine.Text;

namespace SceneBuilders;

/// <summary>The language fonts under "Brask/Fonts/": the simplified, traditional and Japanese CJK faces.</summary>
public static class GameFonts
{
    public const string Folder = "Brask/Fonts/";

    public static readonly string[] Names = ["NotoSansCJKsc-Regular", "NotoSansCJKtc-Regular", "NotoSansCJKjp-Regular"];

    /// <summary>Registers each font once per process; a path already registered keeps its font.</summary>
    public static void Register()
    {
        foreach (var name in Names)
        {
            var path = Folder + name;
            if (Assets.Library.Load<FontAsset>(path) == null)
            {
                Assets.Register(path, new FontAsset(name));
            }
        }
    }
}
