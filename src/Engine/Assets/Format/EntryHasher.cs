using System.IO.Hashing;
using Engine.Assets.Format.Native;

namespace Engine.Assets.Format;

/// <summary>
/// XXH3-64 (seed 0) over an entry's bytes, appended in pieces. Computed by the system's libxxhash when it loads, else
/// by System.IO.Hashing; both give the same value. The library is preferred for start-up: System.IO.Hashing ships its
/// vectorised code precompiled for machines without AVX2, so on AVX2 machines that code is compiled again and runs
/// unoptimised until it tiers up, which does not happen during start-up (the font bundle's 5 MB cost 20-40 ms, the
/// library needs under 1 ms). One thread at a time.
/// </summary>
internal sealed unsafe class EntryHasher
{
    private static readonly bool systemLibrary = SystemLibraryLoads();

    private readonly XxHash3? managed;
    private readonly nint state;

    public EntryHasher()
    {
        if (systemLibrary)
            state = LibXxHash.XXH3_createState();
        if (state == 0)
            managed = new XxHash3();
        else
            LibXxHash.XXH3_64bits_reset(state);
    }

    ~EntryHasher()
    {
        if (state != 0)
            LibXxHash.XXH3_freeState(state);
    }

    /// <summary>True when hashers use libxxhash.</summary>
    public static bool UsesSystemLibrary => systemLibrary;

    /// <summary>Starts a new hash.</summary>
    public void Reset()
    {
        if (managed is not null)
            managed.Reset();
        else
            LibXxHash.XXH3_64bits_reset(state);
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        if (managed is not null)
        {
            managed.Append(data);
            return;
        }
        fixed (byte* bytes = data)
            LibXxHash.XXH3_64bits_update(state, bytes, (nuint)data.Length);
        GC.KeepAlive(this);
    }

    /// <summary>The hash of everything appended since the last reset.</summary>
    public ulong GetCurrentHashAsUInt64()
    {
        if (managed is not null)
            return managed.GetCurrentHashAsUInt64();
        var hash = LibXxHash.XXH3_64bits_digest(state);
        GC.KeepAlive(this);
        return hash;
    }

    private static bool SystemLibraryLoads()
    {
        try
        {
            return LibXxHash.XXH_versionNumber() >= LibXxHash.FirstStableVersion;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
