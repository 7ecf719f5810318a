using Kelvo.Platform;
using Kelvo.Platform.Media;

namespace Kelvo.Media;

/// <summary>
/// The one video player of the host object, shared by every full-screen video screen. It is created on first
/// use and lives as long as the host object.
/// </summary>
public sealed class HostVideoPlayer : Component
{
    private IVideoPlayer? _player;

    /// <summary>The shared player, created through the engine so it is advanced every frame.</summary>
    public IVideoPlayer Player => _player ??= Engine.CreateVideoPlayer();

    /// <summary>The host object's shared player, adding the component when it is not there yet.</summary>
    public static IVideoPlayer Of(GameObject host) =>
        (host.GetComponent<HostVideoPlayer>() ?? host.AddComponent(new HostVideoPlayer())).Player;

    protected override void OnDestroy()
    {
        _player?.Dispose();
        _player = null;
    }
}
