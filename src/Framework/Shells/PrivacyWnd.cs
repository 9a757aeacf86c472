// Thin shell: filled in by its owner.
using Engine;

namespace ZMR.AdFrame;

/// <summary>The privacy-policy window; its first-start form accepts and enters the game.</summary>
public sealed class PrivacyWnd : Component
{
    public static PrivacyWnd? Instance => null;

    public void ShowPrivacy()
    {
    }
}
