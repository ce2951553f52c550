using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// A 64-bit digest of everything a frame would send to the GPU: the renderers run once in a digest-only pass
/// that feeds their quads, transforms, clips and 3D state in here instead of drawing. Two frames
/// with the same digest show the same picture, so the second need not be drawn. Each widget also
/// gets a digest of its own and the canvas box its quads cover, so a frame can tell where it changed.
/// </summary>
internal sealed class PictureDigest
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL, Prime2 = 0xC2B2AE3D27D4EB4FUL;

    /// <summary>One thing drawn (a widget, the overlay): its digest and the canvas box it covers (empty: X0 > X1).</summary>
    public readonly record struct Item(object Id, ulong Hash, float X0, float Y0, float X1, float Y1)
    {
        public bool IsEmpty => X0 > X1;
    }

    private readonly List<Item> items = new(256);
    private object? itemId;
    private ulong itemHash;
    private float x0, y0, x1, y1;

    public ulong Value { get; private set; }

    /// <summary>The items of the pass in the order drawn.</summary>
    public IReadOnlyList<Item> Items => items;

    /// <summary>Where the quads of the open item are placed in the canvas.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    public void Reset()
    {
        Value = Prime1;
        items.Clear();
        itemId = null;
    }

    public void BeginItem(object id)
    {
        itemId = id;
        itemHash = Prime1;
        x0 = y0 = float.PositiveInfinity;
        x1 = y1 = float.NegativeInfinity;
    }

    public void EndItem()
    {
        if (itemId == null) return;
        items.Add(new Item(itemId, itemHash, x0, y0, x1, y1));
        itemId = null;
    }

    /// <summary>A corner of a quad of the open item, in its own coordinates.</summary>
    public void AddPoint(float x, float y)
    {
        if (itemId == null) return;
        var p = Vector2.Transform(new Vector2(x, y), Transform);
        x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
        x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong v)
    {
        Value = Mix(Value, v);
        if (itemId != null) itemHash = Mix(itemHash, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mix(ulong h, ulong v) => BitOperations.RotateLeft(h ^ (v * Prime2), 31) * Prime1;

    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));

    public void Add(int v) => Add((uint)v);

    public void Add(bool v) => Add(v ? 1UL : 2UL);

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(in Matrix3x2 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M21); Add(m.M22); Add(m.M31); Add(m.M32);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }
}
