namespace Fireline.Desktop.Rendering;

/// <summary>A growable array of instances, cleared every frame without giving its storage back.</summary>
internal sealed class InstanceList
{
    private MeshInstance[] _items = new MeshInstance[64];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(in MeshInstance item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
    }

    public ReadOnlySpan<MeshInstance> AsSpan() => _items.AsSpan(0, Count);
}
