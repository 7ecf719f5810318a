using System.Runtime.InteropServices;
using Kelvo.Platform.Media;
using Raylib_cs;

namespace Kelvo.Platform.Desktop.Images;

/// <summary>
/// Decodes PNG, JPEG and GIF bytes with Raylib's image loaders into RGBA textures (a GIF into all its frames, with the
/// delays from the file). Runs on the CPU only: no window is needed, and the renderer uploads on first draw.
/// </summary>
public sealed unsafe class RaylibImageDecoder : IImageDecoder
{
    /// <inheritdoc />
    public DecodedImage Decode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var type = FileType(bytes) ?? throw new ImageDecodeException($"\"{name}\" is not a PNG, JPEG or GIF picture.");
        return type == ".gif" ? DecodeGif(bytes, name) : new DecodedImage([DecodeStill(bytes, type, name)]);
    }

    /// <summary>The Raylib file type of picture bytes, recognised by content; null when unknown.</summary>
    public static string? FileType(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return ".png";
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return ".jpg";
        if (GifTiming.IsGif(bytes)) return ".gif";
        return null;
    }

    private static Texture DecodeStill(byte[] bytes, string type, string name)
    {
        var image = Raylib.LoadImageFromMemory(type, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new ImageDecodeException($"\"{name}\" could not be decoded as {type[1..].ToUpperInvariant()}.");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new Texture(image.Width, image.Height, rgba, name);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static DecodedImage DecodeGif(byte[] bytes, string name)
    {
        List<float> delays;
        try
        {
            delays = GifTiming.FrameSeconds(bytes);
        }
        catch (InvalidDataException e)
        {
            throw new ImageDecodeException($"\"{name}\" is a broken GIF: {e.Message}");
        }
        int frames = 0;
        Image image;
        fixed (byte* data = bytes)
        fixed (byte* type = ".gif\0"u8)
            image = LoadImageAnimFromMemory((sbyte*)type, data, bytes.Length, &frames);
        if (image.Data == null || frames <= 0 || image.Width <= 0 || image.Height <= 0)
            throw new ImageDecodeException($"\"{name}\" could not be decoded as GIF.");
        try
        {
            // Raylib stacks the frames, already composed, one after another in RGBA.
            var frameBytes = image.Width * image.Height * 4;
            var all = new ReadOnlySpan<byte>(image.Data, frameBytes * frames);
            var textures = new Texture[frames];
            var seconds = new float[frames];
            for (var i = 0; i < frames; i++)
            {
                textures[i] = new Texture(image.Width, image.Height, all.Slice(i * frameBytes, frameBytes).ToArray(), frames > 1 ? $"{name}#{i}" : name);
                seconds[i] = i < delays.Count ? delays[i] : GifTiming.DefaultFrameSeconds;
            }
            return new DecodedImage(textures, seconds);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Raylib exports this loader, but Raylib-cs does not bind it.
    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern Image LoadImageAnimFromMemory(sbyte* fileType, byte* fileData, int dataSize, int* frames);
}
