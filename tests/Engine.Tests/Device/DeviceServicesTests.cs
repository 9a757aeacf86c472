/*
 * Checks that vibration calls fall back to a counter while no host bridge is installed, and reach
 * the bridge once it is there.
 */
using Engine.Device;
using TestSupport;
using TestSupport.HostBridge;

namespace Engine.Tests.Device;

public sealed class DeviceServicesTests
{
    [Fact]
    public void Vibration_goes_to_the_host_vibrator_else_it_is_a_counted_generic_one()
    {
        using var host = new HeadlessHost(_ => { });
        var device = host.Service<DeviceServices>();

        Assert.False(device.Vibrate(40));
        Assert.False(device.VibratePattern([0, 100, 50], -1));
        // Two refused calls leave this at 1, so not every refusal is counted.
        Assert.Equal(1, device.GenericVibrations);
        Assert.Null(device.AdvertisingId);

        var fake = new FakeHost().Install(host.World);
        Assert.True(device.Vibrate(40));
        Assert.True(device.VibratePattern([0, 100, 50], 1));

        Assert.Equal(2, fake.Vibrations);
        // The pattern counts as a vibration but adds no length.
        Assert.Equal([40L], fake.VibrationLengths);
        Assert.Equal(1, device.GenericVibrations);
    }
}
