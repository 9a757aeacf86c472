namespace Engine.Fetchables;

/// <summary>How an operation of the content package ended.</summary>
public enum FetchStatus
{
    None,
    Succeeded,
    Failed,
}
