/*
 * Downloads the files queued by AddList and keeps the decoded results in static caches shared by
 * every queue in the app. StartFilePhase checks each queued name against its cache, counts the
 * hits at once and starts a FileTask for each miss. The tasks take turns through
 * m_isStartDownload, and StoreDecoded fills the caches from their bodies. Cached and fetched files
 * both advance loadCount, and whichever brings it to the batch total calls DownLoaded. Screens
 * then read results by name through the getters, while Clear empties a cache whose download total
 * has passed its limit.
 */
using System.Collections;
using Kelvo.Platform;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;
using Kelvo.Platform.Net;
using Kelvo.Shell;

namespace Kelvo.Net;

// The file half of a batch and the app-wide media caches.
public sealed partial class WebRequestDownloadItem
{
    public const string PictureCaption = "正在下载图片";
    public const string BundleCaption = "正在下载资源包";
    public const string AudioCaption = "正在下载音频";

    /// <summary>
    /// Keys are the names given to AddList, compared by exact case, so two screens using one name
    /// share one entry.
    /// </summary>
    public static readonly Dictionary<string, Texture> DownLoadTex = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, UiBundle> DownLoadAss = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, AudioClip> DownLoadAudio = new(StringComparer.Ordinal);

    // MiB downloaded per kind since start-up; never reset.
    public static float DownLoadTextureFileSize;
    public static float DownLoadBundelFileSize;
    public static float DownLoadAudioFileSize;

    // MiB per kind above which a trim empties that cache.
    public static float CacheBundelFileSize = 5;
    public static float CacheTextureFileSize = 3;
    public static float CacheAudioFileSize = 1;

    public List<string> loadList = [];
    public List<string> resNameList = [];
    public List<LoadFileType> fileTypeList = [];
    /// <summary>
    /// Files of the batch finished so far, whether cached or fetched; the batch ends when this
    /// equals the number queued.
    /// </summary>
    public int loadCount;

    /// <summary>Appends one file; it is downloaded after the commands unless its name is already cached.</summary>
    public void AddList(LoadFileType fileType, string url, string resname)
    {
        // The three lists are parallel: index i in each describes the same file, so they must grow
        // and shrink together.
        loadList.Add(url);
        // Without a name the address becomes the cache key, and the getters must then be asked for
        // that address.
        resNameList.Add(string.IsNullOrEmpty(resname) ? url : resname);
        fileTypeList.Add(fileType);
    }

    public Texture? GetTextureData(string resname, bool isClearMemory) => Take(DownLoadTex, resname, isClearMemory);

    public AudioClip? GetAudio(string resname, bool isClearMemory) => Take(DownLoadAudio, resname, isClearMemory);

    public UiBundle? GetBundle(string resname, bool isClearMemory)
    {
        if (!DownLoadAss.TryGetValue(resname, out var bundle)) return null;
        if (isClearMemory)
        {
            DownLoadAss.Remove(resname);
            // Drops the bundle's bytes but leaves a package already added to the engine in place,
            // so elements built from it keep their pictures. The returned bundle reports IsLoaded
            // as false.
            bundle.Unload(unloadLoadedObjects: false);
        }
        return bundle;
    }

    /// <summary>
    /// A miss gives null. With isClearMemory the entry leaves the cache and the caller gets the
    /// item, so the next batch naming it downloads it again.
    /// </summary>
    private static T? Take<T>(Dictionary<string, T> cache, string name, bool isClearMemory) where T : class
    {
        if (!cache.TryGetValue(name, out var item)) return null;
        if (isClearMemory) cache.Remove(name);
        return item;
    }

    /// <summary>What the media caches hold, for the log: entries and decoded MiB per kind.</summary>
    public static string CacheSummary()
    {
        // Counts four bytes per pixel, so a 1024 by 512 picture is 2 MiB. The cast to long keeps
        // large products from overflowing int.
        var pictures = DownLoadTex.Values.Sum(t => (long)t.Width * t.Height * 4) / 1048576.0;
        var sounds = DownLoadAudio.Values.Sum(c => (long)c.Samples * c.Channels * sizeof(short)) / 1048576.0;
        return $"{DownLoadTex.Count} pictures {pictures:0.0} MiB, {DownLoadAudio.Count} sounds {sounds:0.0} MiB, {DownLoadAss.Count} bundles";
    }

    /// <summary>Trims the caches of the kinds whose downloads since start-up passed their limits.</summary>
    public override void Clear()
    {
        var engine = GlobalData.Instance.Engine;
        // The limits are compared with bytes downloaded, not with what the cache holds now.
        // Trimming leaves the counters as they are, so once bundles pass 5 MiB each later call
        // empties that cache again.
        if (DownLoadBundelFileSize > CacheBundelFileSize)
        {
            foreach (var bundle in DownLoadAss.Values) bundle.Unload(unloadLoadedObjects: true);
            DownLoadAss.Clear();
        }
        if (DownLoadAudioFileSize > CacheAudioFileSize)
            DownLoadAudio.Clear();
        if (DownLoadTextureFileSize > CacheTextureFileSize)
        {
            // Dropped pictures are handed to the asset registry, which frees those no element shows.
            foreach (var texture in DownLoadTex.Values) engine.Assets.Track(texture);
            DownLoadTex.Clear();
        }
        // Runs after the dropped pictures are tracked, so this same call can free those.
        engine.ReleaseUnreferencedAssets();
    }

    private static void ResetCaches()
    {
        foreach (var bundle in DownLoadAss.Values) bundle.Unload(unloadLoadedObjects: true);
        DownLoadTex.Clear();
        DownLoadAss.Clear();
        DownLoadAudio.Clear();
        DownLoadTextureFileSize = 0;
        DownLoadBundelFileSize = 0;
        DownLoadAudioFileSize = 0;
    }

    // ---- file phase ----

    private void StartFilePhase()
    {
        var total = loadList.Count;
        if (total == 0)
        {
            DownLoaded();
            return;
        }
        var host = GlobalData.Instance;
        var progress = host.loaderProgress;
        // A copy keeps the loop on a fixed set of files, even if the lists change while it runs.
        var files = loadList.Zip(resNameList, fileTypeList).ToArray();
        foreach (var (url, name, type) in files)
        {
            bool cached;
            switch (type)
            {
                case LoadFileType.Images:
                    cached = DownLoadTex.ContainsKey(name);
                    if (!cached && progress is not null) progress.introduceText = PictureCaption;
                    break;
                case LoadFileType.Bundles:
                    cached = false;
                    if (DownLoadAss.TryGetValue(name, out var bundle))
                    {
                        if (bundle.IsLoaded) cached = true;
                        else DownLoadAss.Remove(name); // unloaded since: fetch it again, caption unchanged
                    }
                    else if (progress is not null) progress.introduceText = BundleCaption;
                    break;
                default:
                    cached = DownLoadAudio.ContainsKey(name);
                    if (!cached && progress is not null) progress.introduceText = AudioCaption;
                    break;
            }
            if (cached)
            {
                loadCount++;
                // With three files of which two are cached, loadCount reaches 2 here and the
                // remaining FileTask brings it to 3 and ends the batch. If all three are cached,
                // the batch ends here without a transfer.
                if (loadCount == total)
                {
                    DownLoaded();
                    return;
                }
            }
            else host.StartTask(FileTask(url, name, type, total));
        }
    }

    private IEnumerator FileTask(string url, string name, LoadFileType type, int total)
    {
        while (m_isStartDownload) yield return null;
        var transfer = HttpTransport.Shared.Get(url);
        BeginTransfer(transfer);
        while (!transfer.IsDone) yield return null;

        // Added to the totals before the failure check, so bytes of a broken transfer count too;
        // 1,572,864 bytes add 1.5.
        var mebibytes = transfer.DownloadedBytes / 1024f / 1024f;
        switch (type)
        {
            case LoadFileType.Images: DownLoadTextureFileSize += mebibytes; break;
            case LoadFileType.Bundles: DownLoadBundelFileSize += mebibytes; break;
            default: DownLoadAudioFileSize += mebibytes; break;
        }

        // A failed or empty transfer leaves this method without advancing loadCount, so it does
        // not count towards completing the batch.
        if (transfer.IsNetworkError || transfer.DownloadedBytes == 0)
        {
            Log.Warning($"download of {url} failed: {transfer.Error ?? "empty body"}");
            FailurePath(transfer);
            yield break;
        }

        // A body that fails to decode is only logged, and the file still counts as finished. A
        // completed batch can therefore lack a name, and its getter returns null.
        StoreDecoded(transfer, name, type);
        loadCount++;
        var progress = GlobalData.Instance.loaderProgress;
        if (progress is not null) progress.fileNum = loadCount;
        // The transfer is ended before DownLoaded runs, and only after StoreDecoded has read its
        // data.
        EndTransfer(transfer);
        if (loadCount == total) DownLoaded();
    }

    // A body that does not decode (an error page instead of a picture, say) leaves the cache as it was.
    private static void StoreDecoded(HttpTransfer transfer, string name, LoadFileType type)
    {
        if (transfer.StatusCode >= 400)
            Log.Warning($"{transfer.Url} answered with status {transfer.StatusCode}; its body is decoded as it is");
        var engine = Engine.Current;
        try
        {
            switch (type)
            {
                case LoadFileType.Images:
                    var image = engine.Images.Decode(transfer.Data, name);
                    // Only the first frame is cached, even for an animated picture. A name queued
                    // twice in one batch misses the cache both times and is fetched twice; the
                    // first result stays.
                    if (!DownLoadTex.TryAdd(name, image.First)) Log.Info($"picture \"{name}\" is cached already; the new one is dropped");
                    break;
                case LoadFileType.Bundles:
                    var bundle = UiBundle.Load(transfer.Data, name);
                    if (!DownLoadAss.TryAdd(name, bundle))
                    {
                        bundle.Unload(unloadLoadedObjects: true);
                        Log.Info($"bundle \"{name}\" is cached already; the new one is dropped");
                    }
                    break;
                default:
                    // The clip's own name loses folder and extension while the cache key keeps
                    // them: "a/b.ogg" is stored under "a/b.ogg" as clip "b".
                    var clip = engine.Audio.Decode(transfer.Data, System.IO.Path.GetFileNameWithoutExtension(name));
                    if (!DownLoadAudio.TryAdd(name, clip)) Log.Info($"audio \"{name}\" is cached already; the new one is dropped");
                    break;
            }
        }
        catch (Exception e) when (e is ImageDecodeException or AudioDecodeException or InvalidDataException or FormatException)
        {
            Log.Warning($"{transfer.Url} could not be decoded as {type}: {e.Message}");
        }
    }
}
