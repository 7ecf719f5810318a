/*
 * Checks PipeSize.TryEnlarge against a real child process and against a stream that is no pipe.
 * The first test reads the system's ceiling, enlarges the child's output pipe, then asks the
 * kernel itself how large the pipe became. It needs Linux, for both the /proc file and the fcntl
 * call.
 */
using System.Diagnostics;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Platform.Desktop.Tests.Video;

/// <summary>The raw frames of a child process come through a pipe enlarged past Linux's 64 KiB default.</summary>
public sealed class PipeSizeTests
{
    [Fact]
    public void A_child_process_output_pipe_is_enlarged_to_a_mebibyte_or_the_system_ceiling()
    {
        // The child only has to stay alive and keep its end of the pipe open while the size is
        // measured.
        var start = new ProcessStartInfo("sleep") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("5");
        using var child = Process.Start(start)!;
        try
        {
            var stream = child.StandardOutput.BaseStream;
            var ceiling = int.Parse(File.ReadAllText("/proc/sys/fs/pipe-max-size").Trim(), System.Globalization.CultureInfo.InvariantCulture);
            var expected = Math.Min(PipeSize.Wanted, ceiling);
            Assert.True(expected > 65536, $"this system allows pipes of {ceiling} bytes only");

            var granted = PipeSize.TryEnlarge(stream);

            Assert.True(granted >= expected, $"granted {granted}, wanted {expected}");
            // The size returned must be the one the kernel reports, so a request echoed back
            // without effect would fail here.
            Assert.Equal(granted, fcntl((int)((PipeStream)stream).SafePipeHandle.DangerousGetHandle(), F_GETPIPE_SZ, 0));
        }
        finally
        {
            child.Kill();
        }
    }

    [Fact]
    public void A_stream_that_is_no_pipe_is_left_as_it_is() =>
        Assert.Equal(0, PipeSize.TryEnlarge(new MemoryStream()));

    private const int F_GETPIPE_SZ = 1032;

    [DllImport("libc")]
    private static extern int fcntl(int fd, int command, int argument);
}
