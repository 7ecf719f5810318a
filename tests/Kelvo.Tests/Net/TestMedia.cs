using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kelvo.Tests.Net;

/// <summary>Small media files made in the test: pictures, sounds and UI bundles of known shape.</summary>
public static class TestMedia
{
    /// <summary>A PNG header of the given size, padded to <paramref name="totalBytes"/> (the headless decoder reads only the header).</summary>
    public static byte[] Png(int width, int height, int totalBytes = 64)
    {
        var bytes = new byte[Math.Max(totalBytes, 33)];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }

    /// <summary>A mono 16-bit PCM WAV of exactly <paramref name="samples"/> samples, a quiet ramp.</summary>
    public static byte[] Wav(int samples, int rate = 8000)
    {
        var data = samples * 2;
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        "WAVE"u8.CopyTo(bytes.AsSpan(8));
        "fmt "u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        for (var i = 0; i < samples; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), (short)(i % 200 * 10));
        return bytes;
    }

    /// <summary>A bundle: a zipped package folder with one component, padded with a stored filler file.</summary>
    public static byte[] Bundle(string package, int fillerBytes = 0)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var writer = new StreamWriter(zip.CreateEntry("package.xml").Open(), Encoding.UTF8))
                writer.Write($"""<package name="{package}"><component name="{package}" width="1280" height="720"><text name="Text_Title" text="{package}" /></component></package>""");
            if (fillerBytes > 0)
            {
                using var filler = zip.CreateEntry("filler.bin", CompressionLevel.NoCompression).Open();
                var random = new Random(fillerBytes);
                var chunk = new byte[fillerBytes];
                random.NextBytes(chunk);
                filler.Write(chunk);
            }
        }
        return stream.ToArray();
    }
}
