/*
 * Checks how query values are percent-encoded and that the default endpoints point at hosts which
 * cannot exist.
 */
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class NetQueryTests
{
    /// <summary>
    /// Characters outside ASCII are encoded as their UTF-8 bytes, "~" is escaped too, and null
    /// gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("abcXYZ019-_.", "abcXYZ019-_.")]
    [InlineData("a b", "a%20b")]
    [InlineData("a+b&c=d~/", "a%2Bb%26c%3Dd%7E%2F")]
    [InlineData("é", "%C3%A9")]
    [InlineData("华为", "%E5%8D%8E%E4%B8%BA")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Query_values_are_encoded_byte_by_byte(string? value, string expected) =>
        Assert.Equal(expected, NetQuery.Encode(value));

    [Fact]
    public void Endpoint_defaults_never_resolve()
    {
        var endpoints = new NetEndpoints();
        // Reflection picks up string properties added later, so a new default host is checked
        // without editing this test.
        var hosts = typeof(NetEndpoints).GetProperties()
            .Where(p => p.PropertyType == typeof(string))
            .Select(p => (string)p.GetValue(endpoints)!)
            .ToArray();

        Assert.NotEmpty(hosts);
        Assert.All(hosts, h => Assert.EndsWith(".invalid", h));
        // The path may come with or without its leading slash.
        Assert.Equal("https://location.invalid/getIp", NetEndpoints.Https(endpoints.LocationHost, "/getIp"));
        Assert.Equal("http://params.invalid:15855/api/index/params",
            NetEndpoints.Http(endpoints.ParameterServiceHost, endpoints.ParameterServicePort, "api/index/params"));
    }
}
