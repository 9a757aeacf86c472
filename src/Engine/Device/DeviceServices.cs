using Engine.HostBridge;

namespace Engine.Device;

/// <summary>
/// The handset's own services for one world. Vibration goes through the host's vibrator when a
/// host is present, else it is a generic vibration that is only counted here. No advertising
/// identifier is offered.
/// </summary>
public sealed class DeviceServices
{
    private readonly World world;

    public DeviceServices(World world) => this.world = world;

    public static DeviceServices Current => World.Current.Service<DeviceServices>();

    /// <summary>Generic vibrations requested (no host vibrator took them).</summary>
    public int GenericVibrations { get; private set; }

    /// <summary>The advertising identifier: none on this platform.</summary>
    public string? AdvertisingId => null;

    /// <summary>A short generic vibration of the handset.</summary>
    public void Vibrate() => GenericVibrations++;

    /// <summary>Vibrates for a time through the host's vibrator; without one, a generic vibration. True when the host took it.</summary>
    public bool Vibrate(long milliseconds)
    {
        var vibrator = HostVibrator();
        if (vibrator is null)
        {
            Vibrate();
            return false;
        }

        vibrator.Call("vibrate", Math.Max(0L, milliseconds));
        return true;
    }

    /// <summary>A pattern of durations through the host's vibrator; false (and nothing) without one.</summary>
    public bool VibratePattern(long[] pattern, int repeat)
    {
        var vibrator = HostVibrator();
        if (vibrator is null || pattern is null)
        {
            return false;
        }

        vibrator.Call("vibrate", pattern, repeat);
        return true;
    }

    private IHostService? HostVibrator()
    {
        var activity = world.Service<HostBridgeService>().Activity;
        if (activity is null)
        {
            return null;
        }

        try
        {
            return activity.GetSystemService("vibrator");
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }
}
