namespace Kelvo.Net;

/// <summary>Kinds of queued command.</summary>
public enum PostType
{
    Json = 0,
    Xml = 1,
}

/// <summary>Kinds of queued file.</summary>
public enum LoadFileType
{
    Images,
    Bundles,
    Audio,
}

/// <summary>The base of a screen's request queue.</summary>
public abstract class DownloadItem
{
    /// <summary>A transfer (command or file) is in flight; the next one waits until it is false.</summary>
    public bool m_isStartDownload;

    public Action? downLoadFun;
    public Action? downFailFun;
    public bool IsShowPro = true;
    public bool IsShowProTwo;

    /// <summary>Progress of the current transfer, 0 to 1.</summary>
    public abstract float GetProcess();

    /// <summary>Ends a successful batch.</summary>
    public abstract void DownLoaded();

    /// <summary>Trims the media caches.</summary>
    public abstract void Clear();
}
