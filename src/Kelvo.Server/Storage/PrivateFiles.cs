namespace Kelvo.Server.Storage;

/// <summary>
/// The data folder holds password hashes, sealed session tokens and live SMS codes: its folders are the
/// owner's alone (0700) and its files too (0600), whatever the umask, including files left by older versions.
/// Windows keeps its inherited access lists.
/// </summary>
public static class PrivateFiles
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    /// <summary>Creates the folder when missing and makes it the owner's alone.</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, OwnerFolder);
        File.SetUnixFileMode(path, OwnerFolder);
    }

    /// <summary>Makes each existing file the owner's alone; missing ones are skipped.</summary>
    public static void Restrict(params string[] paths)
    {
        if (OperatingSystem.IsWindows())
            return;
        foreach (var path in paths)
            if (File.Exists(path))
                File.SetUnixFileMode(path, OwnerFile);
    }

    /// <summary>Creates an empty owner-only file when missing, so whatever opens it later never makes it readable by others.</summary>
    public static void Create(string path)
    {
        using (File.Open(path, AppendOptions())) { }
        Restrict(path);
    }

    /// <summary>Options that append to a file, creating it owner-only.</summary>
    public static FileStreamOptions AppendOptions()
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerFile;
        return options;
    }
}
