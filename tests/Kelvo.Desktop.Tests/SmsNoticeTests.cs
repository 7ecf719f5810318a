/*
 * Checks on the headless platform that a code posted from another thread appears on screen with
 * its phone number, lets touches through, and disappears after its display time.
 */
using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;

namespace Kelvo.Desktop.Tests;

public sealed class SmsNoticeTests
{
    [Fact]
    public void A_code_sent_by_the_stand_in_server_shows_as_a_notice_for_a_while()
    {
        var headless = HeadlessPlatform.Create();
        var notice = headless.Engine.Host.AddComponent(new SmsNotice());

        // The outbox raises its event on a server thread.
        var server = new Thread(() => notice.Post("13800138000", "246813"));
        server.Start();
        server.Join();
        // Join has already ensured that Post returned, so a single frame must be enough to show
        // the notice.
        headless.Driver.StepFrames(1);

        var text = headless.Driver.Find<UiTextField>("SmsNotice/Text_Sms").Text;
        Assert.Contains("246813", text);
        Assert.Contains("13800138000", text);
        Assert.False(headless.Driver.Find("SmsNotice").Touchable);

        // Half a second beyond the display time avoids testing the exact boundary.
        headless.Driver.StepSeconds(SmsNotice.ShowSeconds + 0.5);
        Assert.False(headless.Driver.Exists("SmsNotice"));
        Assert.Null(notice.ShownText);
    }
}
