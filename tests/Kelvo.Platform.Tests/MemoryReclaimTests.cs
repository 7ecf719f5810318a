/*
 * Checks when the engine runs the memory reclaim callback after UI packages are removed. The
 * renderer and the callback write to one shared event list, so the tests can see that a reclaim
 * follows a draw, while `Reclaims` gives the number. The constructor writes three small packages
 * to a temporary folder, runs two frames and clears the list, so that each test starts with only
 * its own events.
 */
using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Tests;

/// <summary>A closed screen's memory is given back once the next frame drawn has let go of its pictures, and
/// screens closing one after another share one reclaim.</summary>
public sealed class MemoryReclaimTests : IDisposable
{
    private sealed class RecordingRenderer(List<string> events) : IRenderer
    {
        public void Render(UiRoot root) => events.Add("draw");
    }

    /// <summary>
    /// `{0}` is filled with the package name by `string.Format`, giving packages that differ only
    /// in name.
    /// </summary>
    private const string Xml = """<package name="{0}"><component name="Main" width="100" height="100"/></package>""";

    private readonly List<string> _events = [];
    private readonly TestPackages _files = new();
    private readonly HeadlessPlatform _h;

    public MemoryReclaimTests()
    {
        _h = HeadlessPlatform.Create(renderer: new RecordingRenderer(_events), reclaimMemory: () => _events.Add("reclaim"));
        _h.Engine.IdleDrawInterval = 0; // every frame is drawn
        _h.Engine.Packages.AssetsFolder = _files.Folder;
        foreach (var name in new[] { "A", "B", "C" }) _files.Write(name, string.Format(Xml, name));
        _h.Driver.StepFrames(2);
        _events.Clear();
    }

    public void Dispose() => _files.Dispose();

    [Fact]
    public void A_removed_package_is_reclaimed_right_after_the_next_drawn_frame()
    {
        _h.Engine.Packages.AddPackage("A");
        _h.Engine.Packages.RemovePackage("A");
        // Removing the package only asks for a reclaim; nothing may run before a frame has been
        // drawn.
        Assert.Empty(_events);
        _h.Driver.StepFrames(1);
        Assert.Equal(["draw", "reclaim"], _events);
        _h.Driver.StepFrames(3);
        // Later frames must not repeat a reclaim that has been served.
        Assert.Equal(1, _h.Engine.Reclaims);
    }

    [Fact]
    public void Screens_closing_within_the_interval_share_one_reclaim_that_still_comes()
    {
        _h.Engine.Packages.AddPackage("A");
        _h.Engine.Packages.RemovePackage("A");
        _h.Driver.StepFrames(1);
        _h.Engine.Packages.AddPackage("B");
        _h.Engine.Packages.RemovePackage("B");
        _h.Engine.Packages.AddPackage("C");
        _h.Engine.Packages.RemovePackage("C");
        // The reclaim for A has just run, so B and C must wait out the interval. At 0.8 of it the
        // count is still 1; at 0.8 + 0.4 = 1.2 both have been served by a single reclaim.
        _h.Driver.StepSeconds(_h.Engine.ReclaimInterval * 0.8);
        Assert.Equal(1, _h.Engine.Reclaims);
        _h.Driver.StepSeconds(_h.Engine.ReclaimInterval * 0.4);
        Assert.Equal(2, _h.Engine.Reclaims);
        // Three more intervals show that no request was left over from B or C.
        _h.Driver.StepSeconds(_h.Engine.ReclaimInterval * 3);
        Assert.Equal(2, _h.Engine.Reclaims);
    }

    [Fact]
    public void A_playing_video_holds_the_reclaim_back_until_it_stops()
    {
        _h.Video.Script("clip", new VideoScript(3));
        var video = _h.Engine.CreateVideoPlayer();
        video.Url = "clip";
        video.Play();
        _h.Driver.StepFrames(2);
        _h.Engine.Packages.AddPackage("A");
        _h.Engine.Packages.RemovePackage("A");
        // Two seconds still lie inside the 3-second clip, so the request stays pending however
        // many frames are drawn.
        _h.Driver.StepSeconds(2);
        Assert.True(video.IsPlaying);
        Assert.Equal(0, _h.Engine.Reclaims);
        _h.Driver.StepSeconds(1.5); // the clip ends
        Assert.False(video.IsPlaying);
        // The request made during playback was kept and is served once the video has ended.
        Assert.Equal(1, _h.Engine.Reclaims);
    }

    [Fact]
    public void Removing_a_package_that_is_not_there_or_a_host_without_reclaim_asks_for_nothing()
    {
        _h.Engine.Packages.RemovePackage("never added");
        _h.Driver.StepFrames(3);
        Assert.Equal(0, _h.Engine.Reclaims);

        // Created without a `reclaimMemory` callback, so even an explicit request must leave the
        // count at 0.
        var plain = HeadlessPlatform.Create(renderer: new RecordingRenderer([]));
        plain.Engine.RequestMemoryReclaim();
        plain.Driver.StepFrames(3);
        Assert.Equal(0, plain.Engine.Reclaims);
    }
}
