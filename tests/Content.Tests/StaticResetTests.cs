/*
 * Guards test isolation and restarts: an audit goes through the loader assembly's writable static
 * fields and reports those that are neither reset at registration nor listed in Kept with a
 * reason.
 */
using TestSupport;

namespace Content.Tests;

[Collection(ZmrCdnStatics.Name)]
public sealed class StaticResetTests
{
    /// <summary>Writable statics that a new boot may find as the last one left them, and why.</summary>
    private static readonly Dictionary<string, string> Kept = new()
    {
        ["ZMR.AdFrame.Cdn.ZmrFenkCdnEndpoints.s_oss"] = HostMemo,
        ["ZMR.AdFrame.Cdn.ZmrFenkCdnEndpoints.s_shenzhen"] = HostMemo,
        ["ZMR.AdFrame.Cdn.ZmrFenkCdnEndpoints.s_xiamen"] = HostMemo,
    };

    private const string HostMemo = "an address built for one host name; another host name builds it again";

    [Fact]
    public void Every_writable_static_of_the_loader_is_reset_at_registration_or_kept_with_a_reason()
    {
        var problems = StaticResetAudit.NotReset(typeof(ZMR.ContentStartup).Assembly, Kept);

        // Joins the problems into the failure message, so a failing run names each field at once.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
