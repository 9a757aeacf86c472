using System.Text;
using Engine.Net;

namespace TestSupport.Net;

/// <summary>
/// An in-memory transport for per-frame tests: each request is matched against scripted rules
/// (first match wins) and completes after the rule's number of frames. Every request is recorded.
/// Unmatched requests are refused.
/// </summary>
public sealed class ScriptedTransport : INetTransport
{
    private readonly List<Rule> rules = [];
    private readonly List<(NetExchange Exchange, NetResponse Response, int FramesLeft)> pending = [];
    private readonly List<NetExchange> requests = [];

    public IReadOnlyList<NetExchange> Requests => requests;

    public int PendingCount => pending.Count;

    /// <summary>Rule for requests whose URL contains <paramref name="urlFragment"/>.</summary>
    public Rule On(string urlFragment) => On(e => e.RawUrl.Contains(urlFragment, StringComparison.Ordinal));

    public Rule On(Func<NetExchange, bool> match)
    {
        var rule = new Rule(match);
        rules.Add(rule);
        return rule;
    }

    public void Begin(NetExchange exchange)
    {
        requests.Add(exchange);
        var rule = rules.FirstOrDefault(r => r.Match(exchange));
        var url = exchange.Url;
        var response = rule?.Make(exchange) ?? NetResponse.Failure(NetResult.ConnectionError,
            NetFailure.Refused(url?.Host ?? "", url?.Port ?? 0));
        var frames = rule?.Frames ?? 1;
        if (rule?.Hang == true)
        {
            return; // never completes; only an abort ends it
        }

        pending.Add((exchange, response, frames));
    }

    public void OnFrame()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var (exchange, response, left) = pending[i];
            left--;
            if (left <= 0 || exchange.IsComplete)
            {
                exchange.Complete(response);
                pending.RemoveAt(i);
                i--;
            }
            else
            {
                pending[i] = (exchange, response, left);
            }
        }
    }

    public sealed class Rule
    {
        private Func<NetExchange, NetResponse> make = _ => NetResponse.FromStatus(200, "OK", null, null);

        internal Rule(Func<NetExchange, bool> match) => Match = match;

        internal Func<NetExchange, bool> Match { get; }

        internal int Frames { get; private set; } = 1;

        internal bool Hang { get; private set; }

        internal NetResponse Make(NetExchange exchange) => make(exchange);

        /// <summary>Completes in the input step of the n-th frame after sending (1 = the next frame).</summary>
        public Rule AfterFrames(int frames)
        {
            Frames = Math.Max(1, frames);
            return this;
        }

        public Rule Reply(long status, string body = "", IReadOnlyDictionary<string, string>? headers = null, string? reason = null)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            var copy = headers is null ? null : new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
            make = e => NetResponse.FromStatus(status, reason, copy, bytes, e);
            return this;
        }

        public Rule Reply(Func<NetExchange, NetResponse> answer)
        {
            make = answer;
            return this;
        }

        public Rule Fail(NetResult result, string error, long status = 0)
        {
            make = _ => NetResponse.Failure(result, error, status);
            return this;
        }

        /// <summary>Fails as the request's own time-out would ("Request timed out after N s", status 0).</summary>
        public Rule TimeOut()
        {
            make = e => NetResponse.Failure(NetResult.ConnectionError, NetFailure.TimedOut(e.TimeoutSeconds));
            return this;
        }

        /// <summary>The connection drops in the middle of the body, after the status arrived.</summary>
        public Rule DropMidBody(long status = 200)
        {
            make = _ => NetResponse.Failure(NetResult.ConnectionError, NetFailure.ResetMidBody, status);
            return this;
        }

        /// <summary>Never answers (a request with no time-out then waits for ever).</summary>
        public Rule Stall()
        {
            Hang = true;
            return this;
        }
    }
}
