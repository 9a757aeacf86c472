using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace TestSupport.Net;

/// <summary>What the loopback server answers on one path.</summary>
public sealed class LoopbackReply
{
    public int Status { get; init; } = 200;

    /// <summary>Reason phrase; the usual one when left empty.</summary>
    public string Reason { get; init; } = "";

    public byte[] Body { get; init; } = [];

    public string Text
    {
        init => Body = Encoding.UTF8.GetBytes(value);
    }

    public Dictionary<string, string> Headers { get; init; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Waits this long before answering. <see cref="Timeout.InfiniteTimeSpan"/> holds the answer until the server
    /// stops, so a client's time-out is sure to fire first however slowly the machine runs.
    /// </summary>
    public TimeSpan Delay { get; init; }

    /// <summary>When set, the full length is announced but the connection is dropped after this many body bytes.</summary>
    public int? DropAfterBytes { get; init; }

    /// <summary>
    /// With <see cref="DropAfterBytes"/>: wait this long after the first bytes, then send the rest
    /// (<see cref="Timeout.InfiniteTimeSpan"/>: hold the rest until the server stops).
    /// </summary>
    public TimeSpan StallMidBody { get; init; }

    /// <summary>
    /// With <see cref="DropAfterBytes"/>: after the first bytes, send the rest one byte per this much real time
    /// (a trickle counts as a stall in <see cref="LoopbackServer.Stalling"/>).
    /// </summary>
    public TimeSpan TrickleEvery { get; init; }

    /// <summary>Closes the connection without any answer.</summary>
    public bool DropBeforeHeaders { get; init; }

    /// <summary>Serves "Range: bytes=a-b" with 206 and Content-Range.</summary>
    public bool ServeRange { get; init; }
}

/// <summary>One request as the loopback server saw it.</summary>
public sealed record LoopbackRecord(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A small scripted HTTP/1.1 server on 127.0.0.1 with an ephemeral port. It can answer, stall,
/// drop the connection before or in the middle of the body and serve byte ranges; every request
/// is recorded. Unknown paths get 404.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly ConcurrentDictionary<string, LoopbackReply> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<LoopbackRecord> records = new();
    private readonly object arrived = new();
    private int stalling;
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;

    public LoopbackServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public IReadOnlyList<LoopbackRecord> Requests => records.ToArray();

    /// <summary>Answers held in a stall right now (before the headers or mid-body); a hung-up client ends its stall.</summary>
    public int Stalling => Volatile.Read(ref stalling);

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>Scripts the answer for a path (without the query).</summary>
    public LoopbackServer On(string path, LoopbackReply reply)
    {
        routes["/" + path.TrimStart('/')] = reply;
        return this;
    }

    /// <summary>
    /// Blocks until the recorded requests satisfy the condition, stepping no frame, so game time stands still
    /// however long a busy machine takes to deliver them. The limit only catches a hang.
    /// </summary>
    public IReadOnlyList<LoopbackRecord> WaitForRequests(Func<IReadOnlyList<LoopbackRecord>, bool> condition, TimeSpan limit, string name)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        lock (arrived)
        {
            while (!condition(Requests))
            {
                var left = limit - watch.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    Assert.Fail($"Requests \"{name}\" did not arrive within {limit.TotalSeconds:0.###} s ({records.Count} seen).");
                }

                Monitor.Wait(arrived, left);
            }
        }

        return Requests;
    }

    /// <summary>
    /// A loopback port held bound but not listening until disposed, so connecting to it is refused; holding it
    /// keeps another test or process from taking the port in between.
    /// </summary>
    public static RefusingPort RefusingPort() => new();

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream);
            if (head is null)
            {
                return;
            }

            var lines = head.Value.Head.Split("\r\n");
            var parts = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                if (colon > 0)
                {
                    headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
            }

            var body = head.Value.Tail.ToList();
            if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, out var length))
            {
                var buffer = new byte[4096];
                while (body.Count < length)
                {
                    var n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0)
                    {
                        break;
                    }

                    body.AddRange(buffer.AsSpan(0, n).ToArray());
                }
            }

            var target = parts.Length > 1 ? parts[1] : "/";
            records.Enqueue(new LoopbackRecord(parts[0], target, headers, body.ToArray()));
            lock (arrived)
            {
                Monitor.PulseAll(arrived);
            }

            var path = target.Split('?')[0];
            var reply = routes.TryGetValue(path, out var found) ? found : new LoopbackReply { Status = 404, Text = "missing" };
            await AnswerAsync(stream, reply, headers);
        }
        catch (Exception)
        {
            // The client went away; nothing to do.
        }
    }

    private async Task AnswerAsync(NetworkStream stream, LoopbackReply reply, Dictionary<string, string> requestHeaders)
    {
        if (reply.Delay != TimeSpan.Zero)
        {
            await StallAsync(stream, reply.Delay);
        }

        if (reply.DropBeforeHeaders)
        {
            return;
        }

        var status = reply.Status;
        var body = reply.Body;
        var extra = new Dictionary<string, string>(reply.Headers, StringComparer.OrdinalIgnoreCase);
        if (reply.ServeRange && requestHeaders.TryGetValue("Range", out var range) && TryRange(range, body.Length, out var from, out var to))
        {
            status = 206;
            extra["Content-Range"] = $"bytes {from}-{to}/{body.Length}";
            body = body[from..(to + 1)];
        }

        var reason = reply.Reason.Length > 0 ? reply.Reason : Engine.Net.NetFailure.StandardReason(status);
        if (status == 200 && reason.Length == 0)
        {
            reason = "OK";
        }
        else if (status == 206 && reason.Length == 0)
        {
            reason = "Partial Content";
        }
        else if (status == 204 && reason.Length == 0)
        {
            reason = "No Content";
        }

        var text = new StringBuilder();
        text.Append($"HTTP/1.1 {status} {reason}\r\n");
        text.Append($"Content-Length: {body.Length}\r\n");
        text.Append("Connection: close\r\n");
        foreach (var (name, value) in extra)
        {
            text.Append($"{name}: {value}\r\n");
        }

        text.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()), stop.Token);
        if (reply.DropAfterBytes is { } cut)
        {
            var first = Math.Min(cut, body.Length);
            await stream.WriteAsync(body.AsMemory(0, first), stop.Token);
            await stream.FlushAsync(stop.Token);
            if (reply.TrickleEvery > TimeSpan.Zero)
            {
                await TrickleAsync(stream, body.AsMemory(first), reply.TrickleEvery);
                return;
            }

            if (reply.StallMidBody == TimeSpan.Zero)
            {
                return; // the using in ServeAsync closes the socket short of the announced length
            }

            await StallAsync(stream, reply.StallMidBody);
            await stream.WriteAsync(body.AsMemory(first), stop.Token);
            await stream.FlushAsync(stop.Token);
            return;
        }

        await stream.WriteAsync(body, stop.Token);
        await stream.FlushAsync(stop.Token);
    }

    /// <summary>Holds the answer for the time given, or until the client hangs up, whichever comes first.</summary>
    private async Task StallAsync(NetworkStream stream, TimeSpan time)
    {
        Interlocked.Increment(ref stalling);
        try
        {
            using var held = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            var hangUp = stream.ReadAsync(new byte[1], held.Token).AsTask();
            var delay = Task.Delay(time, held.Token);
            var first = await Task.WhenAny(hangUp, delay);
            await held.CancelAsync();
            if (first == hangUp)
            {
                throw new IOException("the client hung up during the stall");
            }

            stop.Token.ThrowIfCancellationRequested();
        }
        finally
        {
            Interlocked.Decrement(ref stalling);
        }
    }

    private async Task TrickleAsync(NetworkStream stream, ReadOnlyMemory<byte> rest, TimeSpan every)
    {
        Interlocked.Increment(ref stalling);
        try
        {
            for (var i = 0; i < rest.Length; i++)
            {
                await Task.Delay(every, stop.Token);
                await stream.WriteAsync(rest.Slice(i, 1), stop.Token);
                await stream.FlushAsync(stop.Token);
            }
        }
        finally
        {
            Interlocked.Decrement(ref stalling);
        }
    }

    private static bool TryRange(string header, int length, out int from, out int to)
    {
        from = 0;
        to = length - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var span = header[6..].Split('-');
        if (span.Length != 2 || !int.TryParse(span[0], out from))
        {
            return false;
        }

        if (span[1].Length > 0 && int.TryParse(span[1], out var end))
        {
            to = Math.Min(end, length - 1);
        }

        return from <= to;
    }

    private async Task<(string Head, byte[] Tail)?> ReadHeadAsync(NetworkStream stream)
    {
        var data = new List<byte>();
        var buffer = new byte[4096];
        while (data.Count < 64 * 1024)
        {
            var n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0)
            {
                return null;
            }

            data.AddRange(buffer.AsSpan(0, n).ToArray());
            for (var i = 3; i < data.Count; i++)
            {
                if (data[i - 3] == '\r' && data[i - 2] == '\n' && data[i - 1] == '\r' && data[i] == '\n')
                {
                    var head = Encoding.ASCII.GetString(data.GetRange(0, i - 3).ToArray());
                    return (head, data.GetRange(i + 1, data.Count - i - 1).ToArray());
                }
            }
        }

        return null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }
}

/// <summary>A loopback socket bound to an ephemeral port and never listening: connections to it are refused.</summary>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => socket.Dispose();
}
