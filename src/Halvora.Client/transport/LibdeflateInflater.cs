using System.Runtime.InteropServices;

namespace Halvora.Transport;

/// <summary>
/// Whole-buffer gzip inflate through the system's libdeflate (Debian's libdeflate0, which the desktop's image
/// libraries already bring): a table message inflates in about two thirds of the time zlib takes, and the
/// decompressor is kept per thread, so no state is set up per message. It inflates one member at a time and
/// tells how much of the input the member took, so a body of several members is walked exactly.
/// </summary>
internal sealed unsafe class LibdeflateInflater : IDisposable
{
    const int Success = 0, BadData = 1, InsufficientSpace = 3;
    const byte HeaderChecksumFlag = 0x02;

    [ThreadStatic] static LibdeflateInflater? perThread;
    static readonly bool available = Probe();

    readonly DecompressorHandle handle;

    LibdeflateInflater() => handle = DecompressorHandle.Create();

    /// <summary>False when libdeflate cannot be loaded or reads wrongly; the runtime's inflater is used then.</summary>
    public static bool IsAvailable => available;

    public static LibdeflateInflater? ForThisThread() => available ? perThread ??= new LibdeflateInflater() : null;

    /// <summary>
    /// Inflates the gzip member at the start of <paramref name="input"/>, checking its checksum and length;
    /// what follows the member is left to the caller.
    /// </summary>
    /// <returns>
    /// <see cref="MemberResult.Done"/> with the bytes used and made; <see cref="MemberResult.NoRoom"/> when the
    /// member inflates to more than <paramref name="output"/> holds; <see cref="MemberResult.LeaveToRuntime"/>
    /// for a header that carries its own checksum, which libdeflate would skip and zlib checks
    /// </returns>
    /// <exception cref="InvalidDataException">the data is not gzip, is cut short, or its checksum or length does not match</exception>
    public MemberResult InflateMember(ReadOnlySpan<byte> input, Span<byte> output, out int used, out int made)
    {
        used = made = 0;
        if (input.Length >= 4 && (input[3] & HeaderChecksumFlag) != 0)
            return MemberResult.LeaveToRuntime;
        nuint usedIn, madeOut;
        int result;
        fixed (byte* inBase = input)
        fixed (byte* outBase = output)
        {
            result = Native.libdeflate_gzip_decompress_ex(handle.Decompressor, inBase, (nuint)input.Length,
                outBase, (nuint)output.Length, &usedIn, &madeOut);
        }
        if (result == InsufficientSpace)
            return MemberResult.NoRoom;
        if (result != Success)
            throw new InvalidDataException(result == BadData
                ? "The gzip payload is damaged, cut short, or its checksum does not match."
                : "The gzip payload could not be inflated (libdeflate result " + result + ").");
        used = (int)usedIn;
        made = (int)madeOut;
        return MemberResult.Done;
    }

    public void Dispose() => handle.Dispose();

    public enum MemberResult { Done, NoRoom, LeaveToRuntime }

    // "ok" in one gzip member: a library that loads but reads it wrongly is not used.
    static ReadOnlySpan<byte> ProbeBody => [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 2, 3, 0xcb, 0xcf, 6, 0, 0x47, 0xdd, 0xdc, 0x79, 2, 0, 0, 0];

    static bool Probe()
    {
        try
        {
            using var inflater = new LibdeflateInflater();
            Span<byte> output = stackalloc byte[3];
            return inflater.InflateMember(ProbeBody, output, out var used, out var made) == MemberResult.Done
                   && used == ProbeBody.Length && made == 2 && output[0] == (byte)'o' && output[1] == (byte)'k';
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException
                                      or InvalidOperationException or InvalidDataException)
        {
            return false;
        }
    }

    sealed class DecompressorHandle : SafeHandle
    {
        DecompressorHandle() : base(IntPtr.Zero, ownsHandle: true) { }

        public IntPtr Decompressor => handle;

        public override bool IsInvalid => handle == IntPtr.Zero;

        public static DecompressorHandle Create()
        {
            if (!OperatingSystem.IsLinux())
                throw new DllNotFoundException("The system libdeflate is used on Linux only.");
            var h = new DecompressorHandle();
            var decompressor = Native.libdeflate_alloc_decompressor();
            if (decompressor == IntPtr.Zero)
                throw new InvalidOperationException("libdeflate could not allocate a decompressor.");
            h.SetHandle(decompressor);
            return h;
        }

        protected override bool ReleaseHandle()
        {
            Native.libdeflate_free_decompressor(handle);
            return true;
        }
    }

    static class Native
    {
        const string Lib = "libdeflate.so.0";

        [DllImport(Lib)] public static extern IntPtr libdeflate_alloc_decompressor();

        [DllImport(Lib)]
        public static extern int libdeflate_gzip_decompress_ex(IntPtr decompressor, byte* input, nuint inputBytes,
            byte* output, nuint outputBytesAvailable, nuint* inputBytesUsed, nuint* outputBytesMade);

        [DllImport(Lib)] public static extern void libdeflate_free_decompressor(IntPtr decompressor);
    }
}
