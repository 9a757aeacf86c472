/// <summary>The "tutorial" document: whether the opening may be skipped.</summary>
public sealed class BraskTutorialProfile
{
    public bool completed;
    public bool restarted;
}
