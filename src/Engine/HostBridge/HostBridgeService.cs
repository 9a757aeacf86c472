using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Engine.HostBridge;

/// <summary>
/// The bridge to the native host of one world. Absent by default. The host may post messages
/// from any thread; in the input step of the next frame each goes to the first object of that
/// name in hierarchy order (inactive ones included), calling every method of that name taking
/// one string on each of its components. A message to a missing object or method is logged and dropped.
/// </summary>
public sealed class HostBridgeService : IFrameStage, IDisposable
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Receivers = new();
    private readonly World world;
    private readonly ConcurrentQueue<Message> queue = new();
    private readonly List<Entity> scratch = [];

    public HostBridgeService(World world)
    {
        this.world = world;
        world.AddStage(FrameStage.Input, this, StageOrder.HostMessages);
    }

    public static HostBridgeService Current => World.Current.Service<HostBridgeService>();

    /// <summary>The host's current activity; none when the game runs without a host.</summary>
    public IHostActivity? Activity { get; set; }

    public bool IsPresent => Activity is not null;

    /// <summary>Messages posted and not yet delivered.</summary>
    public int PendingCount => queue.Count;

    /// <summary>Host side, any thread: a text for <paramref name="method"/> on the object named <paramref name="objectName"/>.</summary>
    public void Post(string objectName, string method, string? text) =>
        queue.Enqueue(new Message(objectName ?? string.Empty, method ?? string.Empty, text ?? string.Empty, null));

    /// <summary>
    /// Host side, any thread: a message in its wire form, a JSON object
    /// {"object": name, "method": name, "message": text}. Checked when delivered.
    /// </summary>
    public void PostEnvelope(string json) => queue.Enqueue(new Message(string.Empty, string.Empty, string.Empty, json ?? string.Empty));

    public void RunStage(FrameStage stage)
    {
        if (stage != FrameStage.Input)
        {
            return;
        }

        if (Activity is IHostFrameHook hook)
        {
            try
            {
                hook.OnFrame(world.Time.Frame, world.Time.RealSeconds);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        // Only what was queued before this step: a receiver that makes the host post again waits a frame.
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var message); i++)
        {
            if (message.Envelope is not null && !TryOpen(message.Envelope, out message))
            {
                continue;
            }

            Deliver(message.Target, message.Method, message.Text);
        }
    }

    private static bool TryOpen(string json, out Message message)
    {
        message = default;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("object", out var target) && target.ValueKind == JsonValueKind.String
                && root.TryGetProperty("method", out var method) && method.ValueKind == JsonValueKind.String)
            {
                var text = root.TryGetProperty("message", out var m)
                    ? m.ValueKind == JsonValueKind.String ? m.GetString() : m.GetRawText()
                    : string.Empty;
                message = new Message(target.GetString()!, method.GetString()!, text ?? string.Empty, null);
                return true;
            }

            Log.Warning($"Host message dropped: it names no object and method ({json.Length} characters)");
        }
        catch (JsonException)
        {
            // The text is not logged: host messages may carry device identifiers.
            Log.Warning($"Host message dropped: not valid JSON ({json.Length} characters)");
        }

        return false;
    }

    private void Deliver(string target, string method, string text)
    {
        scratch.Clear();
        world.Scenes.CollectLoadedEntities(scratch, includeInactive: true);
        var receiver = scratch.Find(e => string.Equals(e.Name, target, StringComparison.Ordinal));
        scratch.Clear();
        if (receiver is null)
        {
            Log.Warning($"Host message '{method}' dropped: no object named '{target}'");
            return;
        }

        var delivered = false;
        for (var i = 0; i < receiver.ComponentCount && receiver.IsAlive; i++)
        {
            var component = receiver.GetComponentAt(i);
            foreach (var handler in Receivers.GetOrAdd((component.GetType(), method), static key => Find(key.Item1, key.Item2)))
            {
                delivered = true;
                try
                {
                    handler.Invoke(component, [text]);
                }
                catch (TargetInvocationException e)
                {
                    Log.Exception(e.InnerException ?? e);
                }
            }
        }

        if (!delivered)
        {
            Log.Warning($"Host message '{method}' dropped: '{target}' has no such method taking one string");
        }
    }

    private static MethodInfo[] Find(Type type, string name)
    {
        var found = new List<MethodInfo>();
        var seen = new HashSet<MethodInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var p = m.GetParameters();
                if (m.Name == name && p.Length == 1 && p[0].ParameterType == typeof(string) && !m.IsGenericMethodDefinition
                    && seen.Add(m.GetBaseDefinition()))
                {
                    found.Add(m);
                }
            }
        }

        return [.. found];
    }

    public void Dispose() => world.RemoveStage(FrameStage.Input, this);

    private readonly record struct Message(string Target, string Method, string Text, string? Envelope);
}

/// <summary>The current world's host bridge.</summary>
public static class HostActivity
{
    /// <summary>The host's activity, none without a host.</summary>
    public static IHostActivity? Current => HostBridgeService.Current.Activity;

    public static bool IsPresent => HostBridgeService.Current.IsPresent;

    public static void Post(string objectName, string method, string? text) =>
        HostBridgeService.Current.Post(objectName, method, text);
}
