/*
 * Checks that the data folder, the log folder inside it and the log file end with owner-only Unix
 * modes, whether they are new or already exist with wider ones. Each case gets its own temporary
 * root, calls OwnerOnly.Folder on the data folder, then opens a RollingFileLogSink on the
 * subfolder and reads the modes back from disk. Dispose removes the root with everything in it.
 */
using Kelvo.Platform.IO;
using Kelvo.Platform.Logging;

namespace Kelvo.Platform.Tests;

/// <summary>The data folder and the log are readable by their user alone, new or left open by an older version.</summary>
public sealed class OwnerOnlyTests : IDisposable
{
    private const UnixFileMode File0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Folder0700 = File0600 | UnixFileMode.UserExecute;
    private static readonly UnixFileMode Open0755 = Folder0700 | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
    private static readonly UnixFileMode Open0644 = File0600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private readonly string root = Directory.CreateTempSubdirectory("kelvo-owner-only").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_data_folder_and_its_log_are_the_users_alone(bool leftOpenBefore)
    {
        // Unix file modes are not supported on Windows and the calls below would throw there, so
        // the case ends without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        var data = Path.Combine(root, "data");
        var logs = Path.Combine(data, "logs");
        if (leftOpenBefore)
        {
            Directory.CreateDirectory(logs);
            File.WriteAllText(Path.Combine(logs, "kelvo.log"), "older lines\n");
            // Modes are set in a separate call because those a file or folder gets at creation
            // depend on the umask.
            File.SetUnixFileMode(Path.Combine(logs, "kelvo.log"), Open0644);
            File.SetUnixFileMode(logs, Open0755);
            File.SetUnixFileMode(data, Open0755);
        }

        OwnerOnly.Folder(data);
        // The sink is disposed before the assertions, so the log is read only after its writer is
        // done.
        using (var sink = new RollingFileLogSink(logs))
            sink.Write(DateTime.Now, LogLevel.Info, "a line");

        Assert.Equal(Folder0700, File.GetUnixFileMode(data));
        Assert.Equal(Folder0700, File.GetUnixFileMode(logs));
        Assert.Equal(File0600, File.GetUnixFileMode(Path.Combine(logs, "kelvo.log")));
        // Only the end is compared, because older lines or a prefix may stand before the message.
        Assert.EndsWith("a line" + Environment.NewLine, File.ReadAllText(Path.Combine(logs, "kelvo.log")));
    }
}
