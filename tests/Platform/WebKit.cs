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
}
