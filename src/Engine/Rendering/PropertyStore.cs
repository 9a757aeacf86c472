namespace Engine.Rendering;

/// <summary>
/// A small list of property values keyed by id and kind. Linear search: blocks and materials hold
/// a handful of values, and updating an existing value allocates nothing.
/// </summary>
internal sealed class PropertyStore
{
    private PropertyValue[] items = new PropertyValue[4];
    private int count;

    public int Count => count;

    public ref readonly PropertyValue this[int index] => ref items[index];

    public int IndexOf(int id, PropertyKind kind)
    {
        for (var i = 0; i < count; i++)
        {
            if (items[i].Id == id && items[i].Kind == kind)
            {
                return i;
            }
        }

        return -1;
    }

    public bool Has(int id, PropertyKind kind) => IndexOf(id, kind) >= 0;

    public bool HasAny(int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (items[i].Id == id)
            {
                return true;
            }
        }

        return false;
    }

    public ref PropertyValue Slot(int id, PropertyKind kind)
    {
        var i = IndexOf(id, kind);
        if (i < 0)
        {
            if (count == items.Length)
            {
                Array.Resize(ref items, count * 2);
            }

            i = count++;
            items[i] = new PropertyValue { Id = id, Kind = kind };
        }
        return ref items[i];
    }

    public void SetNumbers(int id, PropertyKind kind, Vec4 v) => Slot(id, kind).Numbers = v;

    public void SetInt(int id, int v) => Slot(id, PropertyKind.Int).Integer = v;

    public void SetTexture(int id, Texture? t) => Slot(id, PropertyKind.Texture).Texture = t;

    public bool TryGet(int id, PropertyKind kind, out PropertyValue value)
    {
        var i = IndexOf(id, kind);
        if (i < 0) { value = default; return false; }
        value = items[i];
        return true;
    }

    public bool Remove(int id, PropertyKind kind)
    {
        var i = IndexOf(id, kind);
        if (i < 0)
        {
            return false;
        }

        Array.Copy(items, i + 1, items, i, count - i - 1);
        items[--count] = default;
        return true;
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    /// <summary>Replaces this store's content with a copy of <paramref name="other"/>, reusing storage.</summary>
    public void CopyFrom(PropertyStore other)
    {
        if (ReferenceEquals(this, other))
        {
            return;
        }

        var n = other.count;
        if (items.Length < n)
        {
            items = new PropertyValue[other.items.Length];
        }
        else if (count > n)
        {
            Array.Clear(items, n, count - n);
        }

        // The array forms: their code is compiled ahead, where a span's copy of these values is compiled on first use.
        Array.Copy(other.items, items, n);
        count = n;
    }
}
