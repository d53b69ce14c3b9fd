/*
 * Reads the generated icon files back from their bytes: a PNG through the matching decoder, the
 * ICO by walking its directory by hand, and the ICNS through the package check, once sound and
 * twice damaged. The ICO test hands each embedded picture to the same PNG decoder, so a decoder
 * fault shows up in the first two tests together.
 */
using System.Buffers.Binary;

namespace Dustline.Build.Tests;

public sealed class IconFileTests
{
    [Fact]
    public void A_png_reads_back_pixel_for_pixel_and_its_checksums_are_the_standard_ones()
    {
        // Seven by five pixels at four bytes each makes 140 bytes; unequal sides would expose a
        // swapped width and height.
        var rgba = new byte[7 * 5 * 4];
        new Random(5).NextBytes(rgba);
        var png = PngFile.Encode(7, 5, rgba);
        var (w, h, back) = PngFile.Decode(png);
        Assert.Equal((7, 5), (w, h));
        Assert.Equal(rgba, back);
        // Every PNG ends with the same IEND chunk, whose CRC any reader checks.
        Assert.Equal(0xAE426082u, PngFile.Crc32("IEND"u8));
        Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, png[^4..]);
    }

    [Fact]
    public void The_ico_lists_each_size_with_a_png_of_that_size()
    {
        var ico = Icons.Ico();
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(Icons.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // The header takes 6 bytes and each entry 16, so entry 2 starts at byte 38.
            var e = ico.AsSpan(6 + 16 * i);
            // The size field is one byte and cannot hold 256, which the format writes as 0.
            int size = e[0] == 0 ? 256 : e[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal(Icons.IcoSizes[i], size);
            var (w, h, _) = PngFile.Decode(ico[offset..(offset + length)]);
            Assert.Equal((size, size), (w, h));
        }
    }

    [Fact]
    public void The_icns_holds_every_entry_and_a_damaged_one_is_caught()
    {
        var icns = Icons.Icns();
        Assert.Empty(PackageChecks.IcnsProblems(icns));

        var truncated = icns[..(icns.Length - 100)];
        Assert.Contains(PackageChecks.IcnsProblems(truncated), p => p.Contains("length", StringComparison.Ordinal));

        // The 1024 px entry renamed: the retina icon would be missing.
        var renamed = (byte[])icns.Clone();
        // Were the tag absent this would be -1, and AsSpan below would throw.
        int at = IndexOf(renamed, "ic10"u8.ToArray());
        "xx10"u8.CopyTo(renamed.AsSpan(at));
        Assert.Contains(PackageChecks.IcnsProblems(renamed), p => p.Contains("no ic10", StringComparison.Ordinal));
    }

    private static int IndexOf(byte[] data, byte[] what) => data.AsSpan().IndexOf(what);
}
