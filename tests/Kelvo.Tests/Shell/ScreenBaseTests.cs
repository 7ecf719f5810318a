/*
 * Tests the FGUI base class that the app's screens build on: creating the top component from a UI
 * package, stacking it on the root, and taking everything down again in Dispose. The nested Page
 * exposes building and counts its clean-ups, and Attach puts a new one on the global host object.
 * Several tests put two screens on the same package, because closing one must not harm the other.
 * Closing also resets the shared audio manager, so the tests run in the global state collection.
 */
using Kelvo.Media;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Tests.Net;

namespace Kelvo.Tests.Shell;

[Collection(GlobalStateCollection.Name)]
public sealed class ScreenBaseTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    /// <summary>A screen built from the built-in package "PopTip" (any package does).</summary>
    private sealed class Page : FGUI
    {
        /// <summary>
        /// Counts OnDestroy calls, so that a second Dispose can be shown to do nothing more.
        /// </summary>
        public int CleanUps;

        /// <summary>
        /// The package has to be added before a component can be created from it.
        /// </summary>
        public UiComponent Build(string component)
        {
            Engine.Packages.AddPackage(PopTip.Package);
            return AddGuiToScreen(PopTip.Package, component);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            CleanUps++;
        }
    }

    /// <summary>
    /// Only adds the component; no UI exists until Build is called, and one test depends on that
    /// state.
    /// </summary>
    private Page Attach() => app.Global.GameObject.AddComponent(new Page());

    [Fact]
    public void A_built_screen_fills_the_root_lies_above_earlier_screens_and_follows_resizes()
    {
        var below = Attach().Build("Popup1");
        var page = Attach();
        var top = page.Build("Popup2");

        Assert.Same(top, page.contentPanel);
        Assert.Equal(PopTip.Package, page.PackageName);
        // The root draws its children in order, so the last child lies on top.
        Assert.Same(top, app.Engine.Root.Children[^1]);
        Assert.True(app.Engine.Root.GetChildIndex(below) < app.Engine.Root.GetChildIndex(top));
        app.Engine.Root.SetSize(1920, 1080);
        Assert.Equal((1920f, 1080f), (top.Width, top.Height));
    }

    [Fact]
    public void Closing_a_screen_removes_its_ui_package_and_component_and_leaves_the_one_below_as_it_was()
    {
        var home = Attach();
        var homeTop = home.Build("Popup1");
        // Changes the text so that a rebuilt home screen, which would show the packaged text, can
        // be told from the untouched one.
        homeTop.GetChild<UiTextField>("content").Text = "home";
        var page = Attach();
        var pageTop = page.Build("Popup2");
        // Loads a further component under the page's own top component and at its size, so it has
        // to go when the page goes.
        var panel = page.LoadCom("ExitTip");
        Assert.Same(pageTop, panel.Parent);
        Assert.Equal((pageTop.Width, pageTop.Height), (panel.Width, panel.Height));

        page.Dispose(false);

        Assert.True(page.IsDestroyed);
        Assert.Null(page.contentPanel);
        Assert.True(pageTop.IsDisposed);
        Assert.True(panel.IsDisposed);
        // The package is removed although the home screen was built from it too; the home screen's
        // existing component lives on without it.
        Assert.False(app.Engine.Packages.IsAdded(PopTip.Package));
        Assert.DoesNotContain(page, app.Global.GameObject.Components);
        Assert.Equal(1, page.CleanUps);
        Assert.False(homeTop.IsDisposed);
        Assert.Equal("home", homeTop.GetChild<UiTextField>("content").Text);
        Assert.Same(homeTop, app.Engine.Root.Children[^1]);
    }

    [Fact]
    public void Reopening_a_page_adds_its_package_again_and_builds_a_new_top_component()
    {
        var first = Attach();
        var firstTop = first.Build("Popup");
        first.Dispose(false);
        var second = Attach();
        var secondTop = second.Build("Popup");

        // Closing disposed the first component, so reopening must build a new one and not hand
        // back the old.
        Assert.NotSame(firstTop, secondTop);
        Assert.True(app.Engine.Packages.IsAdded(PopTip.Package));
    }

    [Fact]
    public void A_second_dispose_leaves_alone_the_screen_that_opened_since_with_the_same_package()
    {
        var first = Attach();
        first.Build("Popup2");
        first.Dispose(false);
        var second = Attach();
        var top = second.Build("Popup2");

        // By now the package is in use by the second screen. Removing it again by name would take
        // it from that screen, so a repeated Dispose must do nothing.
        first.Dispose(true);
        app.Driver.StepFrames(1);

        Assert.True(app.Engine.Packages.IsAdded(PopTip.Package));
        Assert.False(top.IsDisposed);
        Assert.False(second.IsDestroyed);
        Assert.Equal(1, first.CleanUps);
        // Creating a component only works while the package is really there, which goes further
        // than the IsAdded check.
        Assert.NotNull(FGUI.CreateComponent(app.Engine, PopTip.Package, "Popup2"));
    }

    [Fact]
    public void Disposing_a_screen_whose_ui_was_never_built_only_removes_the_component()
    {
        var page = Attach();
        // The test adds the package itself, not the page, so the page has no claim on it and must
        // leave it in place.
        app.Engine.Packages.AddPackage(PopTip.Package);

        page.Dispose(false);

        Assert.True(page.IsDestroyed);
        Assert.True(app.Engine.Packages.IsAdded(PopTip.Package));
    }

    [Fact]
    public void Closing_any_screen_silences_everything_resets_the_audio_manager_and_plays_the_exit_sound_once()
    {
        var page = Attach();
        var speech = app.Engine.Audio.Decode(TestMedia.Wav(16000), "speech");
        AudioManager.PlayBackground("backgroundmusic");
        var endActions = 0;
        // One sound is started with an end action and a second is added to the manager's lists, so
        // closing has both a playing clip and waiting entries to clear.
        AudioManager.PlayAudioEffectB(speech, () => endActions++, 0);
        AudioManager.AddAudioEffectBAudio(speech, 0.5f, () => { });
        AudioManager.AudioEffectVolumns = 0.3f;
        app.Driver.StepFrames(1);

        page.Dispose(false);
        // Leaves time in which a forgotten entry could still start or an end action could still
        // run.
        app.Driver.StepSeconds(3);

        Assert.False(app.Background.IsPlaying);
        Assert.Null(app.EffectB.Clip);
        Assert.Empty(AudioManager._AudioEffectBDic);
        Assert.Empty(AudioManager._AudioEffectBActionDic);
        Assert.Equal(0, endActions);
        Assert.Equal(1f, AudioManager.AudioEffectVolumns);
        Assert.Equal(["Exit"], app.EffectA.Played);
        // The effect volume was 0.3, so 1 here shows that the reset also reaches the channel of
        // the exit sound.
        Assert.Equal(1f, app.EffectA.Volume);
    }

    [Fact]
    public void The_click_sound_plays_on_effect_channel_A()
    {
        Attach().PlayClickSound();

        Assert.Equal(["Click"], app.EffectA.Played);
        Assert.Empty(app.EffectB.Played);
    }

    [Fact]
    public void A_screen_can_add_its_package_from_a_downloaded_bundle()
    {
        var page = Attach();
        // The bundle is loaded by the test and handed to the page, which then creates components
        // from it by package name, just as from a built-in package.
        var bundle = Kelvo.Net.UiBundle.Load(TestMedia.Bundle("LearnGame0"), "LearnGame0");

        page.AddGuiResByStream(bundle);
        var top = page.AddGuiToScreen("LearnGame0", "LearnGame0");

        Assert.Same(bundle, page.assestBundle);
        Assert.Equal("LearnGame0", top.GetChild<UiTextField>("Text_Title").Text);
    }
}
