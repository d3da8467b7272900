using System.Buffers.Binary;

namespace Tests.Platform;

/// <summary>Picture bytes for the web-request tests.</summary>
static class WebKit
{
    /// <summary>The start of a PNG file: signature and header chunk with the size.</summary>
    public static byte[] png(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    /// <summary>A GIF header with the size.</summary>
    public static byte[] gif(int width, int height)
    {
        var b = new byte[13];
        "GIF89a"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), (ushort)height);
        return b;
    }

    /// <summary>The start of a JPEG file: an APP0 segment, then the start-of-frame segment with the size.</summary>
    public static byte[] jpeg(int width, int height)
    {
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 };
        b.AddRange(new byte[14]);
        b.AddRange(new byte[] { 0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3 });
        b.AddRange(new byte[9]);
        return b.ToArray();
    }
}
