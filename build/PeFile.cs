using System.Buffers.Binary;

namespace Dustline.Build;

/// <summary>
/// What the release checks of a Windows program: its processor, whether it is a windowed program
/// (no console window of its own) and how many icon images its resources hold.
/// </summary>
internal sealed record PeFile(ushort Machine, ushort Subsystem, int IconImages, bool HasIconGroup)
{
    public const ushort Amd64 = 0x8664;
    public const ushort WindowsGui = 2;

    private const int ResourceIcon = 3;
    private const int ResourceIconGroup = 14;

    /// <summary>The program's facts, or null when the bytes are not a 64-bit PE image.</summary>
    public static PeFile? Read(byte[] data)
    {
        if (data.Length < 0x40 || data[0] != 'M' || data[1] != 'Z') return null;
        int pe = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0x3C));
        if (pe < 0 || pe + 24 > data.Length || BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pe)) != 0x00004550) return null;
        int coff = pe + 4;
        ushort machine = U16(data, coff);
        int sections = U16(data, coff + 2);
        int optionalSize = U16(data, coff + 16);
        int optional = coff + 20;
        if (U16(data, optional) != 0x20B) return null; // PE32+
        ushort subsystem = U16(data, optional + 68);
        uint resourceRva = U32(data, optional + 112 + 2 * 8);

        int sectionTable = optional + optionalSize;
        int RvaToOffset(uint rva)
        {
            for (int i = 0; i < sections; i++)
            {
                int s = sectionTable + i * 40;
                uint va = U32(data, s + 12), raw = U32(data, s + 20), size = Math.Max(U32(data, s + 8), U32(data, s + 16));
                if (rva >= va && rva < va + size) return (int)(rva - va + raw);
            }
            return -1;
        }

        int icons = 0;
        bool group = false;
        int root = resourceRva == 0 ? -1 : RvaToOffset(resourceRva);
        if (root >= 0)
        {
            foreach (var (id, offset, isDir) in Entries(data, root))
            {
                if (!isDir) continue;
                if (id == ResourceIconGroup) group = Entries(data, root + offset).Any();
                if (id == ResourceIcon) icons = Entries(data, root + offset).Count();
            }
        }
        return new PeFile(machine, subsystem, icons, group);
    }

    /// <summary>The entries of one resource directory: their id, the offset of what they point to (from the resource root), and whether that is a directory.</summary>
    private static IEnumerable<(uint Id, int Offset, bool IsDirectory)> Entries(byte[] data, int dir)
    {
        int count = U16(data, dir + 12) + U16(data, dir + 14);
        for (int i = 0; i < count; i++)
        {
            int e = dir + 16 + i * 8;
            uint id = U32(data, e), target = U32(data, e + 4);
            yield return (id, (int)(target & 0x7FFFFFFF), (target & 0x80000000) != 0);
        }
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(at));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at));
}
