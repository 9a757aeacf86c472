/*
 * Manages a subscribe button that stays visible only while a subscription can still be asked for.
 * The first tick hides the entity if the stored mark is set, the platform is neither TT nor Wx, or
 * the record has no id text; otherwise it fills subscribeIds. HandleSubscribeResult then starts a
 * routine that, on acceptance, stores the mark, hides the entity and hands the first id to the
 * template sender. The sender builds a JSON body and posts it in a second routine.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using Engine;
using Engine.Data;
using Engine.Net;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>The subscription-message button of the mini-game hosts. Its host call is empty here.</summary>
public sealed class SubscribeBtn : Component
{
    public List<string> subscribeIds = [];
    public string SubscribeStringKey = "SubscribeString";
    public bool isSubscribing;
    public RectXform? rectTransform;
    public UiCanvas? canvas;

    protected override void OnFirstTick()
    {
        rectTransform = Xform as RectXform;
        canvas = InParents<UiCanvas>();
        // The mark is tested before platform and configuration, so a player who has already
        // accepted needs neither.
        if (Prefs.GetInt(SubscribeStringKey) > 0)
        {
            Log.Info("订阅消息已显示，隐藏按钮");
            Entity.SelfActive = false;
            return;
        }

        if (AdMgr.Instance.Platform is not (Platform.TT or Platform.Wx))
        {
            Log.Info("非对应平台");
            Entity.SelfActive = false;
            return;
        }

        // A missing record ends up in the same branch as an empty text.
        var text = AdMgr.GetStaticAdParam()?.SubscribeString;
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning("SubscribeString为空，无法获取订阅ID");
            Entity.SelfActive = false;
            return;
        }

        subscribeIds = ParseIds(text);
        Log.Info($"从SubscribeString解析到 {subscribeIds.Count} 个订阅ID: {string.Join(", ", subscribeIds)}");
    }

    /// <summary>
    /// Order and duplicates are kept, while blank pieces are dropped: " a, ,b" gives "a" and "b".
    /// </summary>
    public static List<string> ParseIds(string text) =>
        [.. text.Split(',').Select(p => p.Trim()).Where(p => p.Length > 0)];

    /// <summary>The host's answer to a subscription request; nothing calls it here.</summary>
    public void HandleSubscribeResult(bool accepted) => StartRoutine(HandleAfterFrame(accepted));

    private IEnumerator HandleAfterFrame(bool accepted)
    {
        yield return null;
        if (!accepted)
        {
            // Only a refusal clears the flag; an acceptance hides the whole button instead.
            isSubscribing = false;
            Log.Warning("接口调用成功，但用户拒绝了所有模板消息订阅");
            yield break;
        }

        Log.Info("至少有一个模板消息订阅成功，标记为已订阅");
        // The mark is stored and saved before the entity goes inactive; a value above 0 is what
        // the next OnFirstTick looks for.
        Prefs.SetInt(SubscribeStringKey, 1);
        Prefs.Save();
        Entity.SelfActive = false;
        if (subscribeIds.Count > 0)
        {
            SendSubscribeTemplateMessage(subscribeIds[0], string.Empty, string.Empty, []);
        }
    }

    /// <summary>
    /// The template-message body: {template_id, page, data}, each value written with the JSON string encoder so
    /// that a quote or backslash cannot break the object or add keys.
    /// </summary>
    public static string BuildTemplateBody(string templateId, string? page, IReadOnlyList<KeyValuePair<string, string>>? data)
    {
        // The brace opened here is closed by the return. Id T1, page p and one pair k, v give
        // {"template_id":"T1","page":"p","data":{"k":{"value":"v"}}}.
        var body = new StringBuilder("{\"template_id\":").Append(Json.Quote(templateId ?? string.Empty));
        if (!string.IsNullOrEmpty(page))
        {
            body.Append(",\"page\":").Append(Json.Quote(page));
        }

        // Like page, the data key is left out entirely when there is nothing to put in it.
        if (data is { Count: > 0 })
        {
            body.Append(",\"data\":{");
            for (var i = 0; i < data.Count; i++)
            {
                if (i > 0)
                {
                    body.Append(',');
                }

                // Null keys and values become empty strings, and a repeated key is written twice
                // because nothing merges the pairs.
                body.Append(Json.Quote(data[i].Key ?? string.Empty)).Append(":{\"value\":").Append(Json.Quote(data[i].Value ?? string.Empty)).Append('}');
            }

            body.Append('}');
        }

        return body.Append('}').ToString();
    }

    public void SendSubscribeTemplateMessage(string templateId, string serverUrl, string page, IReadOnlyList<KeyValuePair<string, string>> data)
    {
        if (string.IsNullOrEmpty(serverUrl))
        {
            Log.Warning("服务器URL为空，无法发送模板消息。请配置服务器API地址。");
            return;
        }

        StartRoutine(PostTemplate(serverUrl, BuildTemplateBody(templateId, page, data)));
    }

    private static IEnumerator PostTemplate(string url, string body)
    {
        Log.Info("发送模板消息请求: " + url);
        Log.Info("请求数据: " + body);
        // The using declaration keeps the request alive across the yield and disposes it when the
        // routine ends.
        using var request = NetRequest.PostRaw(url, Encoding.UTF8.GetBytes(body), "application/json");
        request.SetHeader("Content-Type", "application/json");
        yield return request.Send();
        // Any result other than these two is logged as a success.
        if (request.Result is NetResult.ConnectionError or NetResult.ProtocolError)
        {
            Log.Error("发送模板消息失败: " + request.Error);
            Log.Error("响应: " + request.Text);
        }
        else
        {
            Log.Info("模板消息发送成功: " + request.Text);
        }
    }

    /// <summary>
    /// Looks for a public instance property, then a public field, then a dictionary key, all
    /// case-sensitive. Null can mean a missing target, a missing name or a member that holds null.
    /// </summary>
    public static object? GetDynamicPropertyValue(object? target, string name)
    {
        if (target is null || string.IsNullOrEmpty(name))
        {
            return null;
        }

        var type = target.GetType();
        if (type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) is { } property)
        {
            return property.GetValue(target);
        }

        if (type.GetField(name, BindingFlags.Instance | BindingFlags.Public) is { } field)
        {
            return field.GetValue(target);
        }

        // Reached only when no member has the name, so "Count" on a Dictionary gives its size even
        // if it also has a "Count" key.
        return target is IDictionary dictionary && dictionary.Contains(name) ? dictionary[name] : null;
    }
}
