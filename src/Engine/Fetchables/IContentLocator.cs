namespace Engine.Fetchables;

/// <summary>Finds the locations of a key.</summary>
public interface IContentLocator
{
    string LocatorId { get; }

    IEnumerable<object> Keys { get; }

    bool Locate(object key, out IList<ContentLocation>? locations);
}
