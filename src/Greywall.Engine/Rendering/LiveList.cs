namespace Greywall.Engine.Rendering;

/// <summary>
/// The live members of one kind (enabled renderers, cameras, sources...), kept by an engine system as they
/// enable and disable. Walking it with foreach or an index allocates nothing; only the engine changes it.
/// </summary>
public sealed class LiveList<T> where T : class
{
    readonly List<T> items = new();

    public int Count => items.Count;
    public T this[int index] => items[index];
    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    public bool Contains(T item) => items.Contains(item);

    internal void Add(T item) { if (!items.Contains(item)) items.Add(item); }
    internal void Remove(T item) => items.Remove(item);
    internal void Clear() => items.Clear();
    internal List<T> Items => items;
}
