/*
 * Checks how remote answers become ad limits: the open switch and interval, the level values (GG
 * and GD) and the location text. The parsers are called directly with sample texts. The other
 * tests spawn an AdLimit, call OnInit with a record and, where a request is made, run the host
 * until the matching ready flag is set. Those with an answering service point NetEndpoints at a
 * LoopbackServer and wait in real time, because real sockets are involved. Results are static on
 * AdLimit, so they are read before the host is disposed.
 */
using Engine.Net;
using TestSupport;
using TestSupport.Net;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class RemoteLookupTests
{
    /// <summary>
    /// Open with an interval of 1 is the default, and blank, unknown or non-JSON text keeps it. An
    /// empty "message" hides the "msg" after it, but an unknown "status" value passes the decision
    /// on to "switch". An interval of 7 is skipped in favour of the next key's 3, and a lone
    /// "ad_interval" of 5 leaves the default 1.
    /// </summary>
    [Theory]
    [InlineData("{\"ifopen\":0,\"insert_interval\":3}", false, 3)]
    [InlineData("{\"ifopen\":1,\"insert_interval\":3}", true, 3)]
    [InlineData("{\"ifopen\":\"1\",\"insert_interval\":\"2\"}", true, 2)]
    [InlineData("{\"message\":\"fail\"}", false, 1)]
    [InlineData("{\"message\":\"ok\",\"ifopen\":1}", true, 1)]
    [InlineData("{\"message\":\"\",\"msg\":\"fail\"}", true, 1)]
    [InlineData("{\"switch_status\":\"Closed\"}", false, 1)]
    [InlineData("{\"开关状态\":\"开启\",\"广告间隔\":2}", true, 2)]
    [InlineData("{\"status\":\"maybe\",\"switch\":0}", false, 1)]
    [InlineData("{\"foo\":1}", true, 1)]
    [InlineData("{\"ad_interval\":\"5\"}", true, 1)]
    [InlineData("{\"gg\":2}", true, 2)]
    [InlineData("{\"insert_interval\":7,\"interval\":3}", true, 3)]
    [InlineData("  ", true, 1)]
    [InlineData("not json at all", true, 1)]
    public void Switch_answers(string text, bool open, int interval)
    {
        using var host = new HeadlessHost();
        // ParseResponse writes into the object it is given, so each row needs a fresh one to start
        // from the defaults.
        var result = new TavikRk4417SwitchService.FetchResult();
        TavikRk4417SwitchService.ParseResponse(text, result);
        Assert.Equal((open, interval), (result.SwitchOpen, result.AdInterval));
    }

    [Fact]
    public void Escaped_string_values_are_unescaped()
    {
        // The field name matches without regard to case, "msg" finding "MSG". Without the C#
        // escapes the JSON value is a\"b\\c, which must come back as a"b\c.
        Assert.True(TavikRk4417SwitchService.TryReadStringField("{\"MSG\":\"a\\\"b\\\\c\"}", "msg", out var value));
        Assert.Equal("a\"b\\c", value);
        // The name is taken literally: an asterisk is no wildcard and does not find "a.b".
        Assert.False(TavikRk4417SwitchService.TryReadStringField("{\"a.b\":1}", "a*b", out _));
    }

    /// <summary>
    /// Only one digit is read after GG, so "GG12" gives 1. With a '#', the part after it counts:
    /// "x#GG3&amp;1" gives 3, but "GG3#x&amp;1" has no GG left and gives 0. A number other than 1
    /// after '&amp;' voids the level ("GG3&amp;5" gives 0), while a non-number there is ignored
    /// ("GG3&amp;z" gives 3).
    /// </summary>
    [Theory]
    [InlineData("GG2GD1", 2, 1)]
    [InlineData("x#GG3&1", 3, 0)]
    [InlineData("GG3#x&1", 0, 0)]
    [InlineData("GG3&5", 0, 0)]
    [InlineData("GG3&z", 3, 0)]
    [InlineData("GG", 0, 0)]
    [InlineData("GGx", 0, 0)]
    [InlineData("aGG2bGD3", 2, 3)]
    [InlineData("GG12", 1, 0)]
    [InlineData("", 0, 0)]
    public void Level_answers(string text, int level, int gd)
    {
        // Gd is static, so a value from an earlier row would otherwise show up in rows without a
        // GD part.
        AdLimit.ResetStatics();
        var values = new int[1];
        AdLimit.ParseGgResponse(text, values, 0);
        // Index 1 is outside the one-element array. The call must neither throw nor disturb the
        // level and Gd already read.
        AdLimit.ParseGgResponse("GG9", values, 1);
        Assert.Equal(level, values[0]);
        Assert.Equal(gd, AdLimit.Gd);
    }

    [Fact]
    public void Parameter_lists_split_on_both_commas_and_pair_by_position()
    {
        var products = AdLimit.SplitParamList("a, b");
        var channels = AdLimit.SplitParamList("x，y，，z ");
        Assert.Equal(["a", "b"], products);
        Assert.Equal(["x", "y", "z"], channels);
        // When there are fewer products than channels, the last product is reused: index 2 is past
        // the end of [a, b] and gives b. The gap between the two full-width commas above was
        // dropped and does not count as a position.
        Assert.Equal(["a", "b", "b"], Enumerable.Range(0, 3).Select(i => AdLimit.ResolvePairedParam(products, i)));
        Assert.Empty(AdLimit.SplitParamList(" "));
    }

    /// <summary>
    /// Turns the level check on both for the record as a whole and for its Banner rule. The two
    /// lists are passed raw, so OnInit has to split and pair them.
    /// </summary>
    private static AdParam LevelRecord(string products, string channels) => new()
    {
        QRV_PKG = products,
        Changle = channels,
        AdLimitPara = new AdLimitPara { useGgType = true, slotRules = [new AdSlotLimitRule { slotType = AdSlotType.Banner, useGgType = true }] },
    };

    [Fact]
    public void The_level_query_asks_once_per_channel_over_plain_http_and_fills_the_values()
    {
        using var server = new LoopbackServer().On("/api/index/params", new LoopbackReply { Text = "GG2GD1" });
        using var scope = NetEndpoints.UseScoped(new NetEndpoints { ParameterServiceAddress = NetBaseAddress.Http("127.0.0.1", server.Port) });
        using var host = new HeadlessHost();
        var limit = host.Spawn("AdMgr", typeof(AdLimit)).Get<AdLimit>()!;
        limit.OnInit(LevelRecord("a, b", "x，y，z"), null);
        // OnInit only starts the requests; until the host runs, the values are not final and a
        // level reads as -1.
        Assert.False(AdLimit.GgReady);
        Assert.Equal(-1, AdLimit.GetGGType(0));

        host.RunUntilReal(() => AdLimit.GgReady, TimeSpan.FromSeconds(10), "level values final");
        Assert.Equal([2, 2, 2], AdLimit.GetGGTypes());
        Assert.Equal(1, AdLimit.Gd);
        // Compares the order as well as the content: one request per channel, in list order, with
        // product b used again for the third.
        Assert.Equal(
            ["/api/index/params?pkm=a&canshu=x&url=new&yys=yd", "/api/index/params?pkm=b&canshu=y&url=new&yys=yd", "/api/index/params?pkm=b&canshu=z&url=new&yys=yd"],
            server.Requests.Select(r => r.Target));
        Assert.Contains(host.Log.Entries, e => e.Text == "ZMR_Ad_Frame GG=[2,2,2] GD=1");
    }

    [Fact]
    public void A_failed_level_request_leaves_zero_which_blocks_tiered_slots()
    {
        // No endpoints are scoped, so the default address is used. Its host ends in .invalid, a
        // reserved name that never resolves, so the request is sure to fail.
        using var host = new HeadlessHost();
        var limit = host.Spawn("AdMgr", typeof(AdLimit)).Get<AdLimit>()!;
        var record = LevelRecord("a", "x");
        record.AdLimitPara.slotRules[0] = AdSlotLimitRuleDefaults.CreateNormalAdRule(AdSlotType.Banner);
        // Both time rules are switched off so that they cannot be what blocks the slot; the log
        // line below confirms that level 0 did.
        record.AdLimitPara.useLimitTime = record.AdLimitPara.useWorkingTime = false;
        limit.OnInit(record, null);
        host.RunUntil(() => AdLimit.GgReady, 30, "level values final");
        // A failed request leaves 0, which differs from the -1 of a value that is missing or still
        // pending.
        Assert.Equal([0], AdLimit.GetGGTypes());
        Assert.Contains(host.Log.Entries, e => e.Level == Engine.LogLevel.Error && e.Text.StartsWith("ZMR_Ad_Frame GG请求失败[0] http://params.invalid:15855/", StringComparison.Ordinal));
        Assert.False(limit.CanShowSlot(AdSlotType.Banner));
        Assert.Contains(host.Log.Entries, e => e.Text == "ZMR_Ad_Frame Block Banner - GG0档位不展示");
    }

    [Fact]
    public void Blank_lists_make_every_level_value_missing_at_once()
    {
        using var host = new HeadlessHost();
        var limit = host.Spawn("AdMgr", typeof(AdLimit)).Get<AdLimit>()!;
        // With no products there is nothing to ask, so the state is final inside OnInit, before a
        // single frame has run.
        limit.OnInit(LevelRecord("", "x"), null);
        Assert.True(AdLimit.GgReady);
        Assert.Equal(-1, AdLimit.GetGGType(0));
    }

    /// <summary>
    /// An open switch turns its interval into the level, here 3. A closed switch or a failure
    /// message gives 1, even when the answer carries an interval of 3.
    /// </summary>
    [Theory]
    [InlineData("{\"ifopen\":1,\"insert_interval\":3}", 3)]
    [InlineData("{\"ifopen\":0,\"insert_interval\":3}", 1)]
    [InlineData("{\"message\":\"fail\"}", 1)]
    public void The_switch_service_posts_its_form_and_sets_the_single_level(string answer, int level)
    {
        using var server = new LoopbackServer().On("/api/rk4417", new LoopbackReply { Text = answer });
        using var scope = NetEndpoints.UseScoped(new NetEndpoints { SwitchServiceAddress = NetBaseAddress.Http("127.0.0.1", server.Port) });
        using var host = new HeadlessHost();
        var limit = host.Spawn("AdMgr", typeof(AdLimit)).Get<AdLimit>()!;
        // Only the first product is sent, trimmed of its spaces, so the form reads product_id=p1
        // although the list has two entries.
        var record = LevelRecord(" p1 ，p2", "c1");
        record.AdLimitPara.useRk4417Switch = true;
        limit.OnInit(record, null);
        host.RunUntilReal(() => AdLimit.GgReady, TimeSpan.FromSeconds(10), "switch answered");
        Assert.Equal([level], AdLimit.GetGGTypes());
        var post = Assert.Single(server.Requests);
        Assert.Equal("POST", post.Method);
        Assert.Equal("product_id=p1&channel_id=c1&belonging_province=", post.BodyText);
    }

    [Fact]
    public void The_location_lookup_stores_the_whole_answer_and_a_failure_leaves_it_empty_but_ready()
    {
        using var server = new LoopbackServer().On("/getIp", new LoopbackReply { Text = "中国 广东省 深圳市" });
        var record = new AdParam
        {
            AdLimitPara = new AdLimitPara { useLocation = true, slotRules = [new AdSlotLimitRule { slotType = AdSlotType.Banner, useLocation = true }] },
        };
        using (NetEndpoints.UseScoped(new NetEndpoints { LocationAddress = NetBaseAddress.Http("127.0.0.1", server.Port) }))
        using (var host = new HeadlessHost())
        {
            host.Spawn("AdMgr", typeof(AdLimit)).Get<AdLimit>()!.OnInit(record, null);
            Assert.True(AdLimit.locationFetchStarted);
            host.RunUntilReal(() => AdLimit.locationReady, TimeSpan.FromSeconds(10), "location answered");
            Assert.Equal("中国 广东省 深圳市", AdLimit.currentLocationText);
        }

        // Here the lookup fails within OnInit, so the ready flag is already set without running a
        // frame. The text must be empty, not the answer stored by the first half of the test.
        using (NetEndpoints.UseScoped(new NetEndpoints { LocationAddress = NetBaseAddress.Http("location.example.com") }))
        using (var host = new HeadlessHost())
        {
            host.Spawn("AdMgr", typeof(AdLimit)).Get<AdLimit>()!.OnInit(record, null);
            Assert.True(AdLimit.locationReady);
            Assert.Equal(string.Empty, AdLimit.currentLocationText);
        }
    }
}
