using CarWorkshop.Platform.Core;

namespace CarWorkshop.Platform.Rendering;

public enum DrawKind { Sprite, Text, Particles }

/// <summary>One thing to draw: which part of which object, at which drawing order.</summary>
public readonly record struct DrawItem(DrawKind Kind, SceneObject Object, int Order, int Sequence);

/// <summary>What the backend draws this frame, back to front: by drawing order, then scene order. Rebuilt every frame without allocating.</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];
    // A cached Comparison sorted through a span: Array.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    public int Count { get; private set; }
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);

    public void Build(Engine engine)
    {
        Count = 0;
        int sequence = 0;
        AddAll(engine.SceneObjects, ref sequence);
        AddAll(engine.KeptObjects, ref sequence);
        _items.AsSpan(0, Count).Sort(BackToFront);
    }

    private void AddAll(List<SceneObject> objects, ref int sequence)
    {
        foreach (var o in objects)
        {
            if (o.Destroyed || !o.ActiveInHierarchy) continue;
            if (o.Sprite is { } s && s.Color.A > 0f) Add(new DrawItem(DrawKind.Sprite, o, s.Order, sequence++));
            if (o.Text is { } t && t.Color.A > 0f && t.Value.Length > 0) Add(new DrawItem(DrawKind.Text, o, t.Order, sequence++));
            if (o.Particles is { Count: > 0 } p) Add(new DrawItem(DrawKind.Particles, o, p.RendererOrder, sequence++));
        }
    }

    private void Add(in DrawItem item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
    }
}
