using System.Collections;
using Kelvo.Platform;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;
using Kelvo.Platform.Net;
using Kelvo.Platform.UI;
using Kelvo.Shell;

namespace Kelvo.Net;

/// <summary>
/// The app's image loader: besides package pictures it shows a picture of the resource library by address,
/// fetched on its own (no overlay, no cache). Registered as the class of every loader the packages create.
/// </summary>
public sealed class MyGLoader : UiLoader
{
    /// <summary>The address of the picture last requested.</summary>
    public string url = "";

    private CooperativeTask? download;

    /// <summary>
    /// A download of this loader is in flight. Derived from its task, so a task stopped by a network failure
    /// elsewhere does not leave the loader refusing every later picture.
    /// </summary>
    public bool isRun => download is { IsFinished: false };

    /// <summary>
    /// Shows the picture at <paramref name="address"/> once it is downloaded. The newest address wins: a download
    /// still running for another address is stopped and its picture never shown (paging fast would otherwise
    /// show the previous picture); the same address again is left to the download under way.
    /// </summary>
    public void AddUrl(string address)
    {
        if (download is { IsFinished: false } running)
        {
            if (address == url) return;
            running.Owner.StopTask(running); // its finally block releases the transfer
        }
        var host = GlobalData.Instance;
        host.Engine.ReleaseUnreferencedAssets();
        url = address;
        download = host.StartTask(Download(HttpTransport.Shared.Get(address)));
    }

    // A "Url" that is not a package address is fetched the same way.
    protected override void LoadExternal(string address) => AddUrl(address);

    private IEnumerator Download(HttpTransfer request)
    {
        try
        {
            request.Timeout = TimeSpan.FromSeconds(WebRequestDownloadItem.TimeOutSeconds);
            request.Send();
            while (!request.IsDone) yield return null;
            if (request.IsNetworkError)
            {
                Log.Warning($"picture {request.Url} could not be fetched: {request.Error}");
                yield break;
            }
            if (IsDisposed) yield break;
            try
            {
                var image = Engine.Images.Decode(request.Data, request.Url);
                Engine.Assets.Track(image);
                if (image.IsAnimated) SetImage(image);
                else Texture = image.First;
            }
            catch (ImageDecodeException e)
            {
                Log.Warning($"picture {request.Url} (status {request.StatusCode}) could not be decoded: {e.Message}");
            }
        }
        finally
        {
            request.Dispose();
        }
    }
}
