using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Kelvo.Platform.Desktop.Video;

/// <summary>
/// Enlarges the pipe a child process writes its raw frames into. Linux gives a pipe 64 KiB, so ffmpeg writing a
/// 1.4 MB 720p YUV frame stops about twenty times per frame until the reader catches up; a pipe of 1 MiB (the
/// system's usual ceiling, /proc/sys/fs/pipe-max-size) lets it write on while the reader copies.
/// </summary>
static class PipeSize
{
    public const int Wanted = 1 << 20;

    private const int F_SETPIPE_SZ = 1031;

    /// <summary>Off leaves pipes at the system's default (the decode benchmark measures both).</summary>
    internal static bool Enabled { get; set; } = true;

    /// <summary>Asks for <paramref name="bytes"/>, or as much as the system allows; returns the size granted, 0
    /// where the stream is no pipe or the platform cannot change it (reading works either way, only slower).</summary>
    public static int TryEnlarge(Stream stream, int bytes = Wanted)
    {
        if (!Enabled || !OperatingSystem.IsLinux() || stream is not PipeStream pipe) return 0;
        var fd = (int)pipe.SafePipeHandle.DangerousGetHandle();
        for (var size = bytes; size >= 65536; size /= 2)
        {
            var granted = fcntl(fd, F_SETPIPE_SZ, size);
            if (granted > 0) return granted;
        }
        return 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command, int argument);
}
