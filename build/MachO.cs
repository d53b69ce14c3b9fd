using System.Buffers.Binary;

namespace Dustline.Build;

/// <summary>
/// What the release needs to know of a macOS binary: its processor, the oldest macOS it loads on,
/// and whether it is signed (Apple silicon runs no code without at least an ad-hoc signature).
/// Thin 64-bit files only, which is what the runtime and the window library ship as.
/// </summary>
internal sealed record MachO(uint CpuType, Version? MinimumOs, bool Signed)
{
    public const uint Arm64 = 0x0100000C;
    public const uint X64 = 0x01000007;

    private const uint Magic64 = 0xFEEDFACF;
    private const uint LoadCodeSignature = 0x1D;
    private const uint LoadVersionMinMacOS = 0x24;
    private const uint LoadBuildVersion = 0x32;

    public static uint CpuOf(string rid) => rid.EndsWith("arm64", StringComparison.Ordinal) ? Arm64 : X64;

    public static bool IsMachO(ReadOnlySpan<byte> head) => head.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(head) == Magic64;

    /// <summary>The file's facts, or null when it is not a thin 64-bit Mach-O file.</summary>
    public static MachO? Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 32 || !IsMachO(data)) return null;
        uint cpu = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        uint commands = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
        int at = 32;
        Version? minimum = null;
        bool signed = false;
        for (uint i = 0; i < commands && at + 8 <= data.Length; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            if (size < 8 || at + size > data.Length) return null;
            if (cmd == LoadCodeSignature) signed = true;
            else if (cmd == LoadBuildVersion) minimum = Packed(BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 12)..]));
            else if (cmd == LoadVersionMinMacOS) minimum = Packed(BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 8)..]));
            at += size;
        }
        return new MachO(cpu, minimum, signed);
    }

    /// <summary>The version with its missing parts as zeros, so that 15.0 and 15.0.0 compare equal.</summary>
    public static Version Full(Version v) => new(v.Major, Math.Max(0, v.Minor), Math.Max(0, v.Build));

    /// <summary>Versions are packed as xxxx.yy.zz in 32 bits.</summary>
    private static Version Packed(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
}
