using System.Runtime.CompilerServices;

namespace Engine.Audio;

internal static class SoundAssets
{
    /// <summary>Resources ending in ".wav" load as sound clips named after their file.</summary>
#pragma warning disable CA2255 // the engine registers its own resource kinds as soon as it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterWavLoader() =>
        Engine.Assets.RegisterLoader(".wav", static (file, bytes) => WavFile.LoadClip(bytes, Path.GetFileNameWithoutExtension(file)));
}
