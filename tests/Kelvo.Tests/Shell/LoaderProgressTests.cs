/*
 * Holds downloads part-way on a scripted server so that the progress overlay can be read at a
 * known percentage. Each test reaches the overlay through app.Progress: a started queue fills in
 * its caption, bar and file count, while direct calls show or hide its two page kinds. The overlay
 * belongs to the app's global state, so these tests run in the collection that allows no parallel
 * runs.
 */
using Kelvo.Net;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Tests.Net;

namespace Kelvo.Tests.Shell;

[Collection(GlobalStateCollection.Name)]
public sealed class LoaderProgressTests : WithScriptedServer
{
    private string Caption => app.Progress.Xinxi!.Text;

    /// <summary>
    /// With one file the caption has no count and the bar follows the transfer, 25. With ten the
    /// bar follows the count instead: 1/10 gives 10 and 2/10 gives 20, whatever the current
    /// transfer has reached.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "正在下载音频 25.00%", 25)]
    [InlineData(10, 0, "正在下载音频1/10 25.00%", 10)]   // the count starts at 1 while the first file loads
    [InlineData(10, 1, "正在下载音频1/10 25.00%", 10)]   // and stays 1 after it finished
    [InlineData(10, 2, "正在下载音频2/10 25.00%", 20)]
    public void The_caption_shows_the_file_count_and_the_current_transfer(int files, int finished, string caption, double bar)
    {
        server.On("/KV/done.mp3", ScriptedReply.Bytes(TestMedia.Wav(100)));
        // 250 of 1000 bytes arrive and then nothing more, which pins the transfer at 25.00%.
        server.On("/KV/stall.mp3", new ScriptedReply.Stall(1000, new byte[250]));
        var queue = new WebRequestDownloadItem();
        // The finished files come first, so the queue works through them and then stays on the
        // first stalled one.
        for (var i = 0; i < files; i++)
            queue.AddList(LoadFileType.Audio, GlobalData.LibRemote + (i < finished ? "done.mp3" : "stall.mp3"), "f" + i);

        queue.StartLoad(null, null, true);
        app.RunUntil(() => app.Progress.Xinxi!.Text.EndsWith("25.00%"), "the stalled transfer's progress");

        Assert.Equal(caption, Caption);
        Assert.Equal(bar, app.Progress.bar!.Value, 3);
        Assert.Equal(files, app.Progress.allFileNum);
    }

    [Fact]
    public void Commands_alone_show_the_default_caption_and_the_plain_page_has_no_bar()
    {
        server.On("/dorva.ashx", new ScriptedReply.Stall(1000, new byte[500]));
        var queue = new WebRequestDownloadItem();
        XmlCommand.Login(queue);
        queue.StartLoad(null, null, true);
        app.RunUntil(() => Caption.EndsWith("50.00%"), "the command's progress");
        Assert.Equal("正在下载文件 50.00%", Caption);

        // Hiding also puts both file counters back to 1 and removes the UI package, so the next
        // page starts from a fresh state.
        app.Progress.Hide();
        Assert.Null(app.Progress.contentPanel);
        Assert.Equal((1f, 1f), (app.Progress.fileNum, app.Progress.allFileNum));
        Assert.False(app.Engine.Packages.IsAdded(LoaderProgress.Package));
        app.Progress.ShowProgress2();
        Assert.Equal("ProgressPage2", app.Progress.contentPanel!.Name);
        Assert.Null(app.Progress.bar);
        app.Driver.StepFrames(2);
        app.Progress.ShowProgress();
        Assert.Equal("ProgressPage2", app.Progress.contentPanel!.Name); // one overlay at a time
    }

    [Fact]
    public void The_progress_page_lies_above_tips_and_follows_the_root_size()
    {
        app.Progress.ShowProgress();
        var page = app.Progress.contentPanel!;
        // Tips open at sorting order 1, so 2 keeps the progress page above them.
        Assert.Equal(2, page.SortingOrder);
        Assert.Same(app.Engine.Root, page.Parent);
        Assert.Equal(0, app.Progress.bar!.Value);

        app.Engine.Root.SetSize(1600, 900);
        Assert.Equal((1600f, 900f), (page.Width, page.Height));
    }
}
