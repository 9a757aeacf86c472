namespace ZMR.AdFrame;

/// <summary>The built-in region lists of the region shield.</summary>
public static class AdLocationLimitData
{
    private static readonly string[] Few = ["北京市", "东莞市", "深圳市", "上海市", "厦门市", "广州市"];

    public static readonly IReadOnlyDictionary<AdLocal, List<string>> LimitLocationDict = new Dictionary<AdLocal, List<string>>
    {
        [AdLocal.少量地区屏蔽] = [.. Few],
        [AdLocal.少量地区屏蔽加部分屏蔽] = [.. Few, "长沙市", "武汉市", "杭州市", "南京市"],
        [AdLocal.大量地区屏蔽] =
        [
            "襄阳市", "石家庄", "太原市", "沈阳市", "长春市", "哈尔滨市", "南京市", "杭州市", "合肥市", "福州市",
            "南昌市", "济南市", "郑州市", "长沙市", "武汉市", "海口市", "成都市", "贵阳市", "昆明市", "西安市",
            "兰州市", "西宁市", "北京市", "天津市", "上海市", "重庆市", "大连市", "厦门市", "青岛市", "广东省",
        ],
    };

    /// <summary>The list for a type; an empty list for any other value. Callers must not change it.</summary>
    public static IReadOnlyList<string> GetCities(AdLocal type) =>
        LimitLocationDict.TryGetValue(type, out var list) ? list : [];
}
