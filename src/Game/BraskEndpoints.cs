using Engine.Net;

/// <summary>
/// The game's service hosts. A deployment puts its real hosts here; until then they stay under
/// ".invalid", so a build reaches no one. Balance telemetry keeps its own address, which ships empty
/// and so keeps records queued (<see cref="BraskBalanceTelemetry.EndpointBase"/>).
/// </summary>
public static class BraskEndpoints
{
    public static void Apply(NetEndpoints endpoints)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        endpoints.SwitchServiceHost = "switch.brasktax.invalid";
        endpoints.ParameterServiceHost = "params.brasktax.invalid";
        endpoints.LocationHost = "location.brasktax.invalid";
        endpoints.PlatformReportHost = "report.brasktax.invalid";
        endpoints.DataHost = "data.brasktax.invalid";
        endpoints.ObjectStoreHost = "bucket.brasktax.invalid";
        endpoints.ContentShenzhenHost = "cdn-sz.brasktax.invalid";
        endpoints.ContentXiamenHost = "cdn-xm.brasktax.invalid";
    }
}
