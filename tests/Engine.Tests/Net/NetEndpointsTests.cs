/*
 * Covers how service addresses become URLs, how a set of endpoints is swapped in for a while, and
 * how the headless host waits on real network answers. UrlFor returns null instead of a URL when
 * the scheme or host is not acceptable. NetEndpoints holds a base address per service, which can
 * be overridden, and UseScoped makes a set current until disposed. The last test runs a request as
 * a routine against a loopback server.
 */
using System.Collections;
using Engine.Net;
using TestSupport;
using TestSupport.Net;

namespace Engine.Tests.Net;

public sealed class NetEndpointsTests
{
    /// <summary>
    /// Port 0 leaves the port out of the URL. A null result means refusal: plain http to an outside
    /// host without the service flag, another scheme even on loopback, or a blank host.
    /// </summary>
    [Theory]
    [InlineData("https", "api.example.com", 0, false, "https://api.example.com/api/x")]
    [InlineData("https", "api.example.com", 8443, false, "https://api.example.com:8443/api/x")]
    [InlineData("http", "api.example.com", 15855, true, "http://api.example.com:15855/api/x")]
    [InlineData("http", "api.example.com", 0, false, null)]
    [InlineData("http", "127.0.0.1", 4000, false, "http://127.0.0.1:4000/api/x")]
    [InlineData("http", "localhost", 0, false, "http://localhost/api/x")]
    [InlineData("ftp", "127.0.0.1", 0, false, null)]
    [InlineData("https", " ", 0, false, null)]
    public void Plain_http_is_taken_only_for_a_loopback_host_or_a_plain_http_service(string scheme, string host, int port, bool plainService, string? expected) =>
        Assert.Equal(expected, new NetBaseAddress(scheme, host, port).UrlFor("/api/x", plainService));

    [Fact]
    public void Services_default_to_their_hosts_over_https_and_the_level_query_over_http()
    {
        var endpoints = new NetEndpoints();
        Assert.Equal("https://switch.invalid/api/rk4417", endpoints.SwitchServiceBase.UrlFor("/api/rk4417"));
        // The path has no leading slash here, and UrlFor puts one in.
        Assert.Equal("http://params.invalid:15855/p", endpoints.ParameterServiceBase.UrlFor("p", plainHttpService: true));
        Assert.Equal(Uri.UriSchemeHttps, endpoints.LocationBase.Scheme);
        Assert.Equal(Uri.UriSchemeHttps, endpoints.PlatformReportBase.Scheme);
        Assert.Equal(Uri.UriSchemeHttps, endpoints.DataBase.Scheme);

        // Only scheme, host and port are kept from the parsed text; its path does not appear in
        // the URL built below.
        var loopback = NetBaseAddress.Parse("http://127.0.0.1:5123/ignored")!;
        endpoints.LocationAddress = loopback;
        Assert.Equal("http://127.0.0.1:5123/getIp", endpoints.LocationBase.UrlFor("/getIp"));
    }

    [Fact]
    public void A_scoped_set_of_endpoints_is_current_until_disposed()
    {
        var outer = NetEndpoints.Current;
        var mine = new NetEndpoints { LocationHost = "scoped.invalid" };
        // The block restores the earlier set when it ends, even if the assertion inside throws.
        using (NetEndpoints.UseScoped(mine))
        {
            Assert.Same(mine, NetEndpoints.Current);
        }

        Assert.Same(outer, NetEndpoints.Current);
    }

    private sealed class Fetcher : Component
    {
        /// <summary>
        /// Stays null until the request has finished, which makes it the condition the test waits
        /// on.
        /// </summary>
        public string? Text;

        public IEnumerator Get(string url)
        {
            // Lives across the yield and is disposed when the routine ends, so the text is copied
            // out before that.
            using var request = NetRequest.Get(url);
            yield return request.Send();
            Text = request.Text;
        }
    }

    [Fact]
    public void Step_until_real_time_waits_for_a_loopback_answer_and_fails_naming_a_condition_that_never_holds()
    {
        // The delay of 50 ms keeps the answer from being ready at once, so the host has to run
        // frames while it waits.
        using var server = new LoopbackServer().On("/hello", new LoopbackReply { Text = "hi", Delay = TimeSpan.FromMilliseconds(50) });
        using var host = new HeadlessHost();
        var fetcher = host.Spawn("Fetcher", typeof(Fetcher)).Get<Fetcher>()!;
        fetcher.StartRoutine(fetcher.Get(server.Url("/hello")));
        var frames = host.RunUntilReal(() => fetcher.Text is not null, TimeSpan.FromSeconds(10), "answer arrived");
        Assert.Equal("hi", fetcher.Text);
        Assert.True(frames > 0);

        // The condition can't come true, so the 30 ms limit ends the wait. The exception type is
        // left open, but its message must quote the given name.
        var failure = Assert.ThrowsAny<Exception>(() => host.RunUntilReal(() => false, TimeSpan.FromMilliseconds(30), "never"));
        Assert.Contains("\"never\"", failure.Message, StringComparison.Ordinal);
    }
}
