/// <summary>The "settings" document: volumes, look, display, frame rate and telemetry consent.</summary>
public sealed class BraskSettingsData
{
    public float master = 1;
    public float effects = 1;
    public float furnace = 1;
    public float sensitivity = 1;
    public bool invertY;
    public int width = 1920;
    public int height = 1080;
    public int mode;
    public int frameRate = 60;
    public bool displayChosen;

    /// <summary>Telemetry consent: 0 not asked, 1 given, 2 declined.</summary>
    public int anonymousLogs;
}
