namespace Engine.Ui;

/// <summary>
/// The pointer event system of a scene. The current one is the last enabled; pointer events flow only while it
/// and a standard input feed on its object are enabled.
/// </summary>
public sealed class UiEventHub : Component
{
    /// <summary>The current hub of the current world, if any.</summary>
    public static UiEventHub? Current => World.CurrentOrNull?.Service<UiRouter>().CurrentHub;

    protected internal override void OnEnabled() => World.Service<UiRouter>().Add(this);
    protected internal override void OnDisabled() => World.Service<UiRouter>().Remove(this);
}

/// <summary>A source of pointer events for the hub on its object.</summary>
public abstract class UiInputFeed : Component
{
}

/// <summary>The standard feed: touches, the three mouse buttons and keys, routed independently (touches do not act as the mouse).</summary>
public sealed class UiStandardFeed : UiInputFeed
{
}
