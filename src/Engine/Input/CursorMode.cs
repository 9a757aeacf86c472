namespace Engine.Input;

/// <summary>Cursor lock state. Recorded only: there is no real cursor headless.</summary>
public enum CursorMode { Free, Locked, Confined }
