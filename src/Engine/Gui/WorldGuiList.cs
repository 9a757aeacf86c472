namespace Engine;

public sealed partial class World
{
    /// <summary>Started, enabled and active components with an immediate-mode hook, in execution order.</summary>
    internal void CollectGuiComponents(List<Component> into)
    {
        for (var i = 0; i < guiList.Count; i++)
        {
            var c = guiList[i];
            if (c.started && c.live && !c.removed)
            {
                into.Add(c);
            }
        }
    }
}
