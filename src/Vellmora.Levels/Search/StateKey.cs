using System.Runtime.CompilerServices;

namespace Vellmora.Levels.Search;

// Sixteen packed sticks in canonical order; stored whole so that a proof of "no win left" never
// rests on a hash that happened to collide.
internal readonly record struct StateKey(ulong A, ulong B, ulong C, ulong D)
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Hash() => Mix(A ^ Mix(B ^ Mix(C ^ Mix(D + 0x9E3779B97F4A7C15UL))));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
