using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mornavel;

/// <summary>
/// The art cache's check of its files: XXH64 (seed 0), a fast 64-bit non-cryptographic hash, fed in pieces of any
/// size. It tells a cut short, damaged or stale file from a whole one; the cache is the player's own data, so it
/// guards against accidents, not against someone forging a file. Unlike a cryptographic hash it needs none of the
/// runtime's cryptography libraries, which the program otherwise does not load at start.
/// </summary>
public sealed class ArtDiskCacheHash
{
    private const ulong P1 = 0x9E3779B185EBCA87UL;
    private const ulong P2 = 0xC2B2AE3D27D4EB4FUL;
    private const ulong P3 = 0x165667B19E3779F9UL;
    private const ulong P4 = 0x85EBCA77C2B2AE63UL;
    private const ulong P5 = 0x27D4EB2F165667C5UL;
    private const int Stripe = 32;

    private ulong _v1 = unchecked(P1 + P2), _v2 = P2, _v3, _v4 = unchecked(0 - P1);
    private readonly byte[] _partial = new byte[Stripe];
    private int _partialLength;
    private ulong _total;

    /// <summary>The hash of the bytes at once.</summary>
    public static ulong Of(ReadOnlySpan<byte> data)
    {
        var h = new ArtDiskCacheHash();
        h.Append(data);
        return h.Finish();
    }

    // Fully optimised from its first call: the start hashes several megabytes before the runtime would tier it up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Append(ReadOnlySpan<byte> data)
    {
        _total += (ulong)data.Length;
        if (_partialLength > 0)
        {
            var take = Math.Min(Stripe - _partialLength, data.Length);
            data[..take].CopyTo(_partial.AsSpan(_partialLength));
            _partialLength += take;
            data = data[take..];
            if (_partialLength < Stripe) return;
            Consume(_partial);
            _partialLength = 0;
        }
        while (data.Length >= Stripe)
        {
            Consume(data);
            data = data[Stripe..];
        }
        data.CopyTo(_partial);
        _partialLength = data.Length;
    }

    /// <summary>The hash of everything appended (the hasher can go on being fed after).</summary>
    public ulong Finish()
    {
        ulong acc;
        if (_total >= Stripe)
        {
            acc = BitOperations.RotateLeft(_v1, 1) + BitOperations.RotateLeft(_v2, 7)
                + BitOperations.RotateLeft(_v3, 12) + BitOperations.RotateLeft(_v4, 18);
            acc = Merge(acc, _v1);
            acc = Merge(acc, _v2);
            acc = Merge(acc, _v3);
            acc = Merge(acc, _v4);
        }
        else
        {
            acc = P5;
        }
        acc += _total;
        var rest = _partial.AsSpan(0, _partialLength);
        while (rest.Length >= 8)
        {
            acc ^= Round(0, BinaryPrimitives.ReadUInt64LittleEndian(rest));
            acc = BitOperations.RotateLeft(acc, 27) * P1 + P4;
            rest = rest[8..];
        }
        if (rest.Length >= 4)
        {
            acc ^= BinaryPrimitives.ReadUInt32LittleEndian(rest) * P1;
            acc = BitOperations.RotateLeft(acc, 23) * P2 + P3;
            rest = rest[4..];
        }
        foreach (var b in rest)
        {
            acc ^= b * P5;
            acc = BitOperations.RotateLeft(acc, 11) * P1;
        }
        acc ^= acc >> 33;
        acc *= P2;
        acc ^= acc >> 29;
        acc *= P3;
        acc ^= acc >> 32;
        return acc;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Consume(ReadOnlySpan<byte> stripe)
    {
        _v1 = Round(_v1, BinaryPrimitives.ReadUInt64LittleEndian(stripe));
        _v2 = Round(_v2, BinaryPrimitives.ReadUInt64LittleEndian(stripe[8..]));
        _v3 = Round(_v3, BinaryPrimitives.ReadUInt64LittleEndian(stripe[16..]));
        _v4 = Round(_v4, BinaryPrimitives.ReadUInt64LittleEndian(stripe[24..]));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Round(ulong acc, ulong lane) => BitOperations.RotateLeft(acc + lane * P2, 31) * P1;

    private static ulong Merge(ulong acc, ulong lane) => (acc ^ Round(0, lane)) * P1 + P4;
}
