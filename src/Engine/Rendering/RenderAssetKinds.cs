using System.Runtime.CompilerServices;
using Engine.Animation;
using Engine.Text;

namespace Engine.Rendering;

/// <summary>
/// Rendering assets held in JSON records are written as their resource paths; the kinds are known
/// from the moment the engine loads, before any record is read.
/// </summary>
internal static class RenderAssetKinds
{
#pragma warning disable CA2255 // The engine is the application's own platform layer; its asset kinds must exist before any read.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Assets.RegisterReferenceKind<Shader>();
        Assets.RegisterReferenceKind<Material>();
        Assets.RegisterReferenceKind<Mesh>();
        Assets.RegisterReferenceKind<Texture>();
        Assets.RegisterReferenceKind<PixelTexture>();
        Assets.RegisterReferenceKind<CubeTexture>();
        Assets.RegisterReferenceKind<TargetTexture>();
        Assets.RegisterReferenceKind<Sprite>();
        Assets.RegisterReferenceKind<MotionClip>();
        Assets.RegisterReferenceKind<FontAsset>();
        Assets.RegisterReferenceKind<PostProfile>();
    }
}
