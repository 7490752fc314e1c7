using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace AvatarStage.Engine.Audio;

/// <summary>
/// A vector width the resampler's kernels are written over once: each kernel takes the width as a type parameter,
/// and the JIT compiles one copy per width with these calls inlined (the runtime's own generic vector interface is
/// internal to it).
/// </summary>
internal interface IVectorWidth<TVector> where TVector : struct
{
    static abstract int Lanes { get; }
    static abstract TVector Zero { get; }
    static abstract TVector Load(ref float source, nuint at);
    static abstract TVector Broadcast(float value);

    /// <summary>a × b + acc, rounded once.</summary>
    static abstract TVector MulAdd(TVector a, TVector b, TVector acc);

    static abstract void Store(TVector value, ref float dest, nuint at);
    static abstract void CopyTo(TVector value, Span<float> dest);
}

internal readonly struct Width256 : IVectorWidth<Vector256<float>>
{
    public static int Lanes => 8;
    public static Vector256<float> Zero => Vector256<float>.Zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Load(ref float source, nuint at) => Vector256.LoadUnsafe(ref source, at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Broadcast(float value) => Vector256.Create(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> MulAdd(Vector256<float> a, Vector256<float> b, Vector256<float> acc) => Fma.MultiplyAdd(a, b, acc);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store(Vector256<float> value, ref float dest, nuint at) => value.StoreUnsafe(ref dest, at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CopyTo(Vector256<float> value, Span<float> dest) => value.CopyTo(dest);
}

internal readonly struct Width512 : IVectorWidth<Vector512<float>>
{
    public static int Lanes => 16;
    public static Vector512<float> Zero => Vector512<float>.Zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector512<float> Load(ref float source, nuint at) => Vector512.LoadUnsafe(ref source, at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector512<float> Broadcast(float value) => Vector512.Create(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector512<float> MulAdd(Vector512<float> a, Vector512<float> b, Vector512<float> acc) =>
        Avx512F.FusedMultiplyAdd(a, b, acc);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store(Vector512<float> value, ref float dest, nuint at) => value.StoreUnsafe(ref dest, at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CopyTo(Vector512<float> value, Span<float> dest) => value.CopyTo(dest);
}

/// <summary>What the resampler's kernels share whatever their width.</summary>
internal static class KernelMath
{
    /// <summary>
    /// Whether the vector paths run: they need fused multiply-adds, so that every path, the scalar one included,
    /// rounds each step once and a sample comes out the same on any machine.
    /// </summary>
    public static bool Vectors => Fma.IsSupported;

    /// <summary>Whether 512-bit vectors run at full rate.</summary>
    public static bool Wide => Vector512.IsHardwareAccelerated;

    /// <summary>The scalar twin of the vector multiply-add, rounded once as they are (in software where the machine cannot).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float MulAdd(float a, float b, float acc) => MathF.FusedMultiplyAdd(a, b, acc);

    /// <summary>Floats from the start of a pinned array to its first <paramref name="alignment"/>-byte boundary.</summary>
    public static unsafe int AlignedOffset(float[] pinned, int alignment)
    {
        if (pinned.Length == 0) return 0;
        nuint address = (nuint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(pinned));
        return (int)((alignment - (int)(address & (nuint)(alignment - 1))) & (alignment - 1)) / sizeof(float);
    }

    public static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }
}
