namespace Kelvo.Platform.IO;

/// <summary>
/// Folders and files that only their user may read: the app's data folder holds the learner's progress, the
/// servers' accounts and the log. Applied whatever the umask, and to folders and files an older version left
/// open. Windows keeps its inherited access lists.
/// </summary>
public static class OwnerOnly
{
    private const UnixFileMode File0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Folder0700 = File0600 | UnixFileMode.UserExecute;

    /// <summary>Creates the folder when missing and makes it its user's alone (0700).</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, Folder0700);
        System.IO.File.SetUnixFileMode(path, Folder0700);
    }

    /// <summary>Makes an existing file its user's alone (0600); a missing one is skipped.</summary>
    public static void File(string path)
    {
        if (!OperatingSystem.IsWindows() && System.IO.File.Exists(path))
            System.IO.File.SetUnixFileMode(path, File0600);
    }

    /// <summary>Options that open a file in <paramref name="mode"/>, creating it 0600.</summary>
    public static FileStreamOptions Options(FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = File0600;
        return options;
    }
}
