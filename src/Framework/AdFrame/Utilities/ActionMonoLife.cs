/*
 * Raises a matching signal at creation, enabling, first tick, disabling and removal, so that scene
 * objects can respond without code of their own. A signal that is not assigned is skipped.
 */
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>Turns its own life-cycle into scene events.</summary>
public sealed class ActionMonoLife : Component
{
    public UiSignal? AwakeAction;
    public UiSignal? OnEnableAction;
    public UiSignal? StartAction;
    public UiSignal? OnDisableAction;
    public UiSignal? OnDestroyAction;

    protected override void OnCreated() => AwakeAction?.Invoke();

    protected override void OnEnabled() => OnEnableAction?.Invoke();

    protected override void OnFirstTick() => StartAction?.Invoke();

    protected override void OnDisabled() => OnDisableAction?.Invoke();

    protected override void OnRemoved() => OnDestroyAction?.Invoke();
}
