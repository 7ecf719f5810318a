/*
 * Checks what KelvoApp.Start sets up on a headless platform: the host object with its components,
 * the shared instances, the first screen and the state a run begins with. Each test starts one or
 * more engines and reads static members such as GlobalData.Instance, which belong to the whole
 * process. Tests that change a static setting save it first and restore it in a finally block, so
 * later tests in the collection see the usual values.
 */
using Kelvo.Media;
using Kelvo.Net;
using Kelvo.Platform.Headless;
using Kelvo.Shell;

namespace Kelvo.Tests.Shell;

[Collection(GlobalStateCollection.Name)]
public sealed class StartUpTests
{
    /// <summary>
    /// An empty screen type that the test can look for, so that start-up is checked without the
    /// real login screen.
    /// </summary>
    private sealed class FirstPage : FGUI;

    [Fact]
    public void Start_up_wires_the_host_object_and_opens_the_first_screen()
    {
        // The factory is static and outlives this test; without the restore below, later start-ups
        // would open this page too.
        var saved = CheckUpdateVersion.FirstScreen;
        CheckUpdateVersion.FirstScreen = () => new FirstPage();
        try
        {
            var headless = HeadlessPlatform.Create();
            // A value from an earlier run, which Start has to clear.
            GlobalData.Uid = "left over";
            var global = KelvoApp.Start(headless.Engine);
            var host = headless.Engine.Find("GlobalData")!;

            Assert.Same(global, GlobalData.Instance);
            Assert.NotNull(host.GetComponent<FirstPage>());
            Assert.NotNull(host.GetComponent<CheckUpdateVersion>());
            Assert.Same(host.GetComponent<AudioManager>(), global.audioManager);
            Assert.Same(global.audioManager, AudioManager.Instance);
            Assert.True(headless.Device.KeepScreenAwake);
            Assert.IsType<MyGLoader>(headless.Engine.Packages.CreateLoader());
            Assert.Equal("", GlobalData.Uid);
            Assert.Equal("游客", GlobalData.UserBbName);
            Assert.Equal(1, GlobalData.LearnTodays);

            // The tip and progress components are compared only after one frame has run; the
            // checks above hold as soon as Start returns.
            headless.Driver.StepFrames(1);
            Assert.Same(host.GetComponent<PopTip>(), global.popTip);
            Assert.Same(host.GetComponent<LoaderProgress>(), global.loaderProgress);
        }
        finally
        {
            CheckUpdateVersion.FirstScreen = saved;
        }
    }

    [Fact]
    public void By_default_the_first_screen_is_the_login_screen()
    {
        var headless = HeadlessPlatform.Create();
        KelvoApp.Start(headless.Engine);
        headless.Driver.StepFrames(1);

        Assert.NotNull(headless.Engine.Host.GetComponent<Kelvo.Account.LoginView>());
    }

    /// <summary>
    /// Each start makes its own engine the current one, so Instance points at the second run until
    /// the first engine is made current again.
    /// </summary>
    [Fact]
    public void Instance_follows_the_engine_of_the_current_run()
    {
        var first = HeadlessPlatform.Create();
        var firstGlobal = KelvoApp.Start(first.Engine, openFirstScreen: false);
        var second = HeadlessPlatform.Create();
        var secondGlobal = KelvoApp.Start(second.Engine, openFirstScreen: false);

        Assert.Same(secondGlobal, GlobalData.Instance);
        first.Engine.MakeCurrent();
        Assert.Same(firstGlobal, GlobalData.Instance);
    }

    /// <summary>
    /// Server address and guest password are settings and keep their values. The lesson step and
    /// the stored replies belong to a run and are cleared, so a stale "Login" reply cannot be read
    /// after a restart.
    /// </summary>
    [Fact]
    public void Settings_survive_a_start_and_the_state_does_not()
    {
        var saved = (GlobalData.PostServer, GlobalData.GuestPassword);
        try
        {
            GlobalData.PostServer = "http://127.0.0.1:9";
            GlobalData.GuestPassword = "135790";
            GlobalData.StudySetup = 3;
            WebRequestDownloadItem.DownLoadStr["Login"] = "stale";

            KelvoApp.Start(HeadlessPlatform.Create().Engine, openFirstScreen: false);

            Assert.Equal("http://127.0.0.1:9", GlobalData.PostServer);
            Assert.Equal("135790", GlobalData.GuestPassword);
            Assert.Equal(0, GlobalData.StudySetup);
            Assert.Empty(WebRequestDownloadItem.DownLoadStr);
        }
        finally
        {
            (GlobalData.PostServer, GlobalData.GuestPassword) = saved;
        }
    }
}
