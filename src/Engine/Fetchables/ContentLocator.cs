/*
 * Answers key lookups from a prebuilt dictionary, which ContentCatalogData.CreateLocator fills
 * with case-sensitive keys; Fetchables.TryLocate joins the answers of the registered locators.
 */
namespace Engine.Fetchables;

/// <summary>The keys of one loaded catalog.</summary>
public sealed class ContentLocator : IContentLocator
{
    private readonly Dictionary<string, List<ContentLocation>> map;

    internal ContentLocator(string locatorId, Dictionary<string, List<ContentLocation>> map)
    {
        LocatorId = locatorId;
        this.map = map;
    }

    public string LocatorId { get; }

    public IEnumerable<object> Keys => map.Keys;

    public bool Locate(object key, out IList<ContentLocation>? locations)
    {
        if (key is string text && map.TryGetValue(text, out var found))
        {
            // Hands out the stored list itself, so a caller that changes it would change later
            // lookups.
            locations = found;
            return true;
        }

        locations = null;
        return false;
    }
}
