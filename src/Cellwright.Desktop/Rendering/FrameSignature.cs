using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// A 64-bit digest of everything a frame would send to the GPU: the renderers run once in a dry pass
/// that feeds their quads, transforms, clips and 3D state in here instead of drawing. Two frames
/// with the same digest show the same picture, so the second need not be drawn.
/// </summary>
internal sealed class FrameSignature
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL, Prime2 = 0xC2B2AE3D27D4EB4FUL;

    public ulong Value { get; private set; }

    public void Reset() => Value = Prime1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong v) => Value = BitOperations.RotateLeft(Value ^ (v * Prime2), 31) * Prime1;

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
