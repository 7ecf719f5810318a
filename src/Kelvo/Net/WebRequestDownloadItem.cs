using System.Collections;
using System.Text;
using Kelvo.Platform;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Net;
using Kelvo.Shell;

namespace Kelvo.Net;

/// <summary>
/// A screen's request queue. A batch posts the queued commands one at a time, keeps each reply as text in
/// the shared reply store, then downloads the queued files one at a time into the media caches, and ends
/// with the success action; a network failure anywhere ends it with the fixed tip and the failure action.
/// All its cooperative tasks run on the host object's <see cref="GlobalData"/> component.
/// </summary>
public sealed partial class WebRequestDownloadItem : DownloadItem
{
    public const string NetworkErrorTip = "网络错误，请检查网络后重新尝试！";

    /// <summary>Time-out of every command and file transfer, seconds. A setting, so tests can shorten it.</summary>
    public static float TimeOutSeconds = 30f;

    /// <summary>The clock of the request timestamps: the device's. A setting, so tests can move it with the servers'.</summary>
    public static TimeProvider RequestClock = TimeProvider.System;

    /// <summary>The header that carries the signature of an XML command.</summary>
    public const string XmlSignatureHeader = "Kelvo-Signature";

    /// <summary>The reply store, shared by every queue of every screen: key → reply text.</summary>
    public static readonly Dictionary<string, string> DownLoadStr = new(StringComparer.Ordinal);

    // Queues with a batch running, so that a network failure can abandon all of them at once.
    private static readonly List<WebRequestDownloadItem> Running = [];

    // The screen that owns this queue; its actions never run once it is gone.
    private readonly Component? owner;

    // The replies the running batch put into the store, so that they can be taken out again when no action of
    // the batch will ever read them.
    private List<(string Key, string Text)> storedReplies = [];

    public WebRequestDownloadItem() { }

    public WebRequestDownloadItem(Component? owner) => this.owner = owner;

    public List<string> PostList = [];
    public List<string> PostData = [];
    public List<PostType> postTypes = [];
    public List<string> PostNameList = [];
    public int postnum;
    public HttpTransfer? m_webRequest;
    public List<HttpTransfer> inFlight = [];
    public bool IsLoad;

    /// <summary>Appends one command; nothing is sent until <see cref="StartLoad"/>.</summary>
    public void AddList(string url, string postdata, PostType postType, string key)
    {
        PostList.Add(url);
        PostData.Add(postdata);
        postTypes.Add(postType);
        PostNameList.Add(string.IsNullOrEmpty(key) ? url : key);
    }

    /// <summary>Starts the batch: the commands, then the files, then the success action.</summary>
    public void StartLoad(Action? callBack, Action? FailCallBack, bool isShowPro = true, bool isshowProTwo = false)
    {
        downLoadFun = callBack;
        downFailFun = FailCallBack;
        IsShowPro = isShowPro;
        IsShowProTwo = isshowProTwo;
        IsLoad = true;
        storedReplies = [];
        if (!Running.Contains(this)) Running.Add(this);

        var host = GlobalData.Instance;
        var progress = host.loaderProgress;
        if (progress is not null)
        {
            progress.m_item = this;
            progress.allFileNum = loadList.Count;
            if (isShowPro) progress.ShowProgress();
            else if (isshowProTwo) progress.ShowProgress2();
        }
        host.StartTask(PostTask());
    }

    /// <summary>The reply stored under <paramref name="key"/>, or none; optionally taken out of the store.</summary>
    public string? GetString(string key, bool isClearMemory)
    {
        if (!DownLoadStr.TryGetValue(key, out var text)) return null;
        if (isClearMemory) DownLoadStr.Remove(key);
        return text;
    }

    public override float GetProcess()
    {
        if (inFlight.Count == 0) return 0f;
        var progress = inFlight[0].DownloadProgress;
        return float.IsFinite(progress) ? progress : 0f;
    }

    public override void DownLoaded()
    {
        Init();
        Running.Remove(this);
        GlobalData.Instance.loaderProgress?.Hide();
        RunAction(downLoadFun, "success", TakeStoredReplies());
    }

    /// <summary>Empties the lists and forgets any transfer; the actions stay until the next batch.</summary>
    public void Init()
    {
        PostList = [];
        PostData = [];
        postTypes = [];
        PostNameList = [];
        loadList = [];
        resNameList = [];
        fileTypeList = [];
        postnum = 0;
        loadCount = 0;
        inFlight = [];
        m_webRequest = null;
        m_isStartDownload = false;
        IsLoad = false;
    }

    // An action that arrives after its screen was disposed would touch a UI that is gone: it is skipped, and
    // the replies its batch stored go with it, or the next screen reading those keys would get them in place
    // of its own.
    private void RunAction(Action? action, string kind, List<(string Key, string Text)> stored)
    {
        if (owner is { IsDestroyed: true })
        {
            RemoveReplies(stored);
            if (action is not null)
                Log.Info($"the {kind} action of {owner.GetType().Name}'s queue arrived after the screen was closed; skipped");
            return;
        }
        action?.Invoke();
    }

    private List<(string Key, string Text)> TakeStoredReplies()
    {
        var stored = storedReplies;
        storedReplies = [];
        return stored;
    }

    // Only a reply that is still the one this batch stored: another batch may have read it and stored its own.
    private static void RemoveReplies(List<(string Key, string Text)> stored)
    {
        foreach (var (key, text) in stored)
            if (DownLoadStr.TryGetValue(key, out var current) && ReferenceEquals(current, text))
                DownLoadStr.Remove(key);
    }

    // ---- command half ----

    private IEnumerator PostTask()
    {
        var count = PostList.Count;
        if (count == 0)
        {
            StartFilePhase();
            yield break;
        }
        var host = GlobalData.Instance;
        for (var i = 0; i < count; i++)
        {
            while (m_isStartDownload) yield return null;
            if (i >= PostList.Count) yield break; // the batch was reset meanwhile
            var transfer = postTypes[i] == PostType.Json ? BuildJson(i) : BuildXml(i);
            host.StartTask(ReplyTask(transfer, i));
        }
    }

    private HttpTransfer BuildJson(int i)
    {
        var payload = GlobalData.Uid.Length == 0 ? PostData[i] : Sign(PostData[i]);
        PostData[i] = payload;
        return HttpTransport.Shared.PostRaw(PostList[i], Encoding.UTF8.GetBytes(payload), "application/json");
    }

    // The XML names its learner by id alone: signed in, the body as sent is signed with the session token.
    private HttpTransfer BuildXml(int i)
    {
        var body = HttpTransport.FormBody(PostData[i]);
        var headers = GlobalData.Uid.Length == 0 || GlobalData.Token.Length == 0
            ? []
            : new[] { (XmlSignatureHeader, SignXml(body, RequestClock.GetUtcNow().ToUnixTimeMilliseconds(), GlobalData.Token)) };
        return HttpTransport.Shared.PostRaw(PostList[i], body, "application/x-www-form-urlencoded", headers);
    }

    /// <summary>
    /// The signature header of an XML command: "TIMESTAMP.HEX", the Unix time in milliseconds and the lower-case
    /// HMAC-SHA256, keyed with the session token, of the timestamp's digits, a line feed and the body bytes.
    /// </summary>
    public static string SignXml(byte[] body, long timestamp, string token)
    {
        var stamp = timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        byte[] message = [.. Encoding.ASCII.GetBytes(stamp + "\n"), .. body];
        return stamp + "." + Convert.ToHexStringLower(System.Security.Cryptography.HMACSHA256.HashData(Encoding.UTF8.GetBytes(token), message));
    }

    /// <summary>
    /// The signed form of a JSON payload: "Uid", "Timestamp", "Version" and "Signature" appended, the signature
    /// being the MD5 of Uid + timestamp + Token + the payload as it was before the members were added.
    /// </summary>
    public static string Sign(string payload) =>
        Sign(payload, RequestClock.GetUtcNow().ToUnixTimeMilliseconds(), GlobalData.Uid, GlobalData.Token, GlobalData.Version);

    public static string Sign(string payload, long timestamp, string uid, string token, string version)
    {
        if (payload.Length == 2) payload = "{}";
        if (System.Text.Json.Nodes.JsonNode.Parse(payload) is not System.Text.Json.Nodes.JsonObject body)
            throw new FormatException($"A JSON command must be an object to be signed, not {payload}");
        body["Uid"] = uid;
        body["Timestamp"] = timestamp;
        body["Version"] = version;
        body["Signature"] = GlobalData.BuildMd5(uid + timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture) + token + payload);
        return CompactJson.Write(body);
    }

    private IEnumerator ReplyTask(HttpTransfer transfer, int index)
    {
        BeginTransfer(transfer);
        while (!transfer.IsDone) yield return null;

        if (transfer.IsNetworkError)
        {
            Log.Warning($"request {PostNameList.ElementAtOrDefault(index)} failed on the network: {transfer.Error}");
            FailurePath(transfer);
            yield break;
        }

        var key = PostNameList[index];
        if (transfer.StatusCode >= 400)
            Log.Warning($"request {key} answered with status {transfer.StatusCode}; its body is kept as the reply");
        var text = transfer.Text;
        if (DownLoadStr.TryAdd(key, text)) storedReplies.Add((key, text));
        else Log.Info($"a reply under \"{key}\" is already stored; the new reply is dropped");

        postnum++;
        if (postnum == PostList.Count)
        {
            postnum = 0;
            PostList = [];
            PostData = [];
            postTypes = [];
            PostNameList = [];
            StartFilePhase();
        }
        EndTransfer(transfer);
    }

    private void BeginTransfer(HttpTransfer transfer)
    {
        transfer.Timeout = TimeSpan.FromSeconds(TimeOutSeconds);
        m_isStartDownload = true;
        m_webRequest = transfer;
        inFlight.Add(transfer);
        transfer.Send();
    }

    // Only the transfer that is in flight may clear the flag: a success action that starts the next batch
    // at once has already put a new transfer in flight.
    private void EndTransfer(HttpTransfer transfer)
    {
        inFlight.Remove(transfer);
        if (ReferenceEquals(m_webRequest, transfer))
        {
            m_webRequest = null;
            m_isStartDownload = false;
        }
        transfer.Dispose();
    }

    /// <summary>
    /// A network failure: the fixed tip, every task of the host object stopped (so every other running
    /// batch is abandoned too, without its actions), this queue reset, then its failure action.
    /// </summary>
    private void FailurePath(HttpTransfer transfer)
    {
        var host = GlobalData.Instance;
        host.popTip?.Show(NetworkErrorTip, PopType.POPTYPE_RIGTH_CLOSE, null, null, "", 0);
        host.StopAllTasks();
        foreach (var other in Running.ToArray())
            if (other != this) other.Abandon();
        Running.Remove(this);
        host.loaderProgress?.Hide();
        Init();
        RunAction(downFailFun, "failure", TakeStoredReplies());
        transfer.Dispose();
        if (m_webRequest is null) m_isStartDownload = false;
    }

    // Another queue's batch was stopped by a failure: its transfers are cancelled and it is left idle, so
    // that its screen can start a new batch later instead of waiting for ever on a transfer that is gone.
    // Its actions never run, so nothing will read what it stored.
    private void Abandon()
    {
        foreach (var transfer in inFlight) transfer.Dispose();
        Init();
        Running.Remove(this);
        RemoveReplies(TakeStoredReplies());
        Log.Info("a running batch was abandoned after a network failure of another batch");
    }

    /// <summary>Forgets every stored reply, cached medium and counter (a fresh run, for tests).</summary>
    public static void ResetShared()
    {
        DownLoadStr.Clear();
        Running.Clear();
        ResetCaches();
    }
}
