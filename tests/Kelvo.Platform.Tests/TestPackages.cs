/*
 * Builds UI packages for the tests, either as a folder on disk through Write or as zip bytes
 * through Zip, both with the XML stored as package.xml. Png supplies pictures that have a size but
 * no pixels. Each instance owns a uniquely named temporary folder, which Dispose deletes, ignoring
 * I/O errors.
 */
using System.IO.Compression;

namespace Kelvo.Platform.Tests;

/// <summary>Writes small UI packages into a temporary folder for the tests.</summary>
internal sealed class TestPackages : IDisposable
{
    public TestPackages()
    {
        Folder = Path.Combine(Path.GetTempPath(), "kelvo-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>A 1×1 PNG header is all the headless decoder reads; width and height are taken from it.</summary>
    public static byte[] Png(int width, int height)
    {
        // A PNG signature takes 8 bytes and the IHDR chunk 25: length 4, type 4, data 13, checksum
        // 4. The last nine bytes stay zero, so this is no complete image for an ordinary decoder.
        var b = new byte[33];
        Kelvo.Platform.Headless.HeaderImageDecoder.PngSignature.CopyTo(b);
        // The chunk length is a big-endian number in bytes 8 to 11, so 13 goes into the last of
        // them.
        b[11] = 13;
        "IHDR"u8.CopyTo(b.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    /// <summary>
    /// Returns the package's folder. File names may include a subfolder, but it must already exist,
    /// as only the package folder is created here.
    /// </summary>
    public string Write(string name, string xml, params (string File, byte[] Bytes)[] files)
    {
        var dir = Path.Combine(Folder, name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "package.xml"), xml);
        foreach (var (file, bytes) in files) File.WriteAllBytes(Path.Combine(dir, file), bytes);
        return dir;
    }

    public static byte[] Zip(string xml, params (string File, byte[] Bytes)[] files)
    {
        var ms = new MemoryStream();
        // ZipArchive writes its directory of entries when disposed, so the bytes are taken only
        // after this block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // An archive in Create mode allows one open entry at a time, so each stream is closed
            // before the next entry is created.
            using (var w = new StreamWriter(zip.CreateEntry("package.xml").Open())) w.Write(xml);
            foreach (var (file, bytes) in files)
                using (var s = zip.CreateEntry(file).Open()) s.Write(bytes);
        }
        return ms.ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
