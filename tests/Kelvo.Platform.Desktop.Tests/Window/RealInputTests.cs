/*
 * Drives the window from outside with the xdotool program and checks what the engine makes of the
 * events. A test builds its UI through window.Run, sends events, lets Frames run the host so that
 * it picks them up, and reads the result through window.Run again. Events wait until a test runs
 * frames, so the number and place of the Frames calls are part of what is tested. Click and
 * back-key counts live in one-cell arrays, which the handlers and the test share.
 */
using System.Diagnostics;
using Kelvo.Platform.Desktop.Tests.Support;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Desktop.Tests.Window;

/// <summary>Real X events (sent with xdotool to the test window) arriving as the engine's input.</summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class RealInputTests(DesktopWindowFixture window) : IDisposable
{
    /// <summary>
    /// The window outlives the test, so the focus is cleared along with the objects; otherwise the
    /// next test would start with what this one left.
    /// </summary>
    public void Dispose() => window.Run(h =>
    {
        h.Engine.Root.SetFocus(null);
        h.Engine.Root.RemoveChildren(dispose: true);
    });

    [Fact]
    public void The_mouse_clicks_what_is_under_it()
    {
        // The button covers x 300 to 500 and y 200 to 300, so (400, 250) is its middle and (700,
        // 250) lies well outside.
        var clicks = window.Run(AddCountingButton);
        ClickAt(400, 250);
        Assert.Equal(1, clicks[0]);

        // A press outside the button is no click of it.
        ClickAt(700, 250);
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void A_click_whose_press_and_release_arrive_between_two_frames_is_not_lost()
    {
        var clicks = window.Run(AddCountingButton);
        // The pointer settles over the button first, so only button events are queued afterwards.
        Xdotool("mousemove", "--window", WindowId(), "400", "250");
        Frames(2);
        // No frame runs between the press and the release: both wait in the window system's queue.
        Xdotool("click", "1");
        Xdotool("click", "1");
        Frames(2);
        // Two full clicks must count as two, not merge into one because they arrived in the same
        // frame.
        Assert.Equal(2, clicks[0]);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer()
    {
        var list = window.Run(h =>
        {
            var l = h.Engine.Root.AddChild(new UiList { X = 100, Y = 100, Width = 300, Height = 200 });
            // Twenty rows of 60 px need at least 1200 px in a 200 px view, so there is plenty to
            // scroll.
            for (var i = 0; i < 20; i++) l.AddChild(new UiGraph { Width = 300, Height = 60, FillColor = new UiColor(0x7C, 0xCF, 0x5A) });
            h.RunFrame();
            return l;
        });
        Xdotool("mousemove", "--window", WindowId(), "200", "200");
        Frames(2);
        // X reports the wheel as mouse buttons: 5 is a notch down and 4 a notch up.
        Xdotool("click", "5"); // wheel down
        Frames(3);
        Assert.True(window.Run(_ => list.ScrollY) > 0, "wheel down scrolls the content up");
        Xdotool("click", "4");
        Frames(3);
        Assert.Equal(0, window.Run(_ => list.ScrollY));
    }

    [Fact]
    public void A_long_combo_list_opens_on_a_click_scrolls_with_the_wheel_and_closes_on_escape()
    {
        var (combo, picked, backs) = window.Run(h =>
        {
            var c = h.Engine.Root.AddChild(new UiComboBox { X = 100, Y = 60, Width = 260, Height = 64, FontSize = 28,
                Items = Enumerable.Range(1, 34).Select(i => "省份" + i).ToArray() });
            var changes = new List<string>();
            c.Changed.Add(() => changes.Add(c.Text));
            var count = new int[1];
            h.Engine.BackPressed += () => count[0]++;
            h.RunFrame();
            return (c, changes, count);
        });
        // The middle of the closed box, which spans (100, 60) to (360, 124).
        ClickAt(230, 92);
        Assert.True(window.Run(_ => combo.IsOpen));
        var list = window.Run(_ => combo.Dropdown!);

        Xdotool("mousemove", "--window", WindowId(), "230", "400");
        Frames(2);
        for (var i = 0; i < 30; i++) // wheel down to the end, a notch at a time
        {
            Xdotool("click", "5");
            Frames(1);
        }
        Frames(2);
        // Standing at the maximum shows that the 30 notches were enough, so the last entry is in
        // view for the click below.
        Assert.Equal(window.Run(_ => list.MaxScrollY), window.Run(_ => list.ScrollY));
        // Entries are named by their index from zero, so "33" is the thirty-fourth. Its position
        // is asked for after scrolling, since scrolling moves it.
        var (x, y) = window.Run(_ => list.GetChild("33").GlobalCenter);
        ClickAt((int)x, (int)y);
        Assert.Equal(["省份34"], window.Run(_ => picked.ToArray()));
        Assert.False(window.Run(_ => combo.IsOpen));

        ClickAt(230, 92);
        Key("Escape");
        Assert.False(window.Run(_ => combo.IsOpen));
        // The open list uses up Escape: it closes, and the press must not also count as the back
        // key.
        Assert.Equal(0, backs[0]);
    }

    [Fact]
    public void Typing_editing_keys_and_the_back_key_reach_the_engine()
    {
        var (input, backs) = window.Run(h =>
        {
            var i = h.Engine.Root.AddChild(new UiTextInput { X = 100, Y = 400, Width = 600, Height = 60, FontSize = 40 });
            h.Engine.Root.SetFocus(i);
            var count = new int[1];
            h.Engine.BackPressed += () => count[0]++;
            return (i, count);
        });
        // The whole text is queued before a frame runs, so the input has to take several
        // characters in order from one frame.
        Xdotool("type", "--delay", "30", "ni hao");
        Frames(3);
        Assert.Equal("ni hao", window.Run(_ => input.Text));

        // Deleting the last letter leaves "ni ha"; Home then puts the cursor in front, so the new
        // character comes first.
        Key("BackSpace");
        Key("Home");
        Xdotool("type", "--delay", "30", ">");
        Frames(3);
        Assert.Equal(">ni ha", window.Run(_ => input.Text));

        // Ctrl+A, Ctrl+C copies the selection; End, Ctrl+V pastes it back.
        Xdotool("keydown", "ctrl");
        Key("a");
        Key("c");
        Xdotool("keyup", "ctrl");
        // End drops the selection, so the paste is added after the text. With everything still
        // selected it would replace the text and the copy would not show.
        Key("End");
        Xdotool("keydown", "ctrl");
        Key("v");
        Xdotool("keyup", "ctrl");
        Frames(2);
        Assert.Equal(">ni ha>ni ha", window.Run(_ => input.Text));

        Key("Escape");
        // With a plain text input focused and no list open, Escape does reach the back handler,
        // once.
        Assert.Equal(1, backs[0]);
    }

    [Fact]
    public void A_resized_window_letterboxes_the_canvas_maps_the_pointer_and_F11_fills_the_screen()
    {
        var clicks = window.Run(h =>
        {
            var count = AddCountingButton(h);
            Raylib_cs.Raylib.SetWindowSize(640, 480);
            return count;
        });
        try
        {
            // The scale is the smaller of 640/1280 and 480/720, so 0.5. The canvas is then 360 px
            // high, which leaves bars of 60 px above and below.
            FramesUntil(h => h.Window.ScreenFit.Scale == 0.5f && h.Window.PixelScale == 0.5f);
            var fit = window.Run(h => h.Window.ScreenFit);
            Assert.Equal((0f, 60f), (fit.OffsetX, fit.OffsetY)); // bars above and below

            // Window point (200, 185) is canvas point (400, 250): the middle of the button.
            ClickAt(200, 185);
            Assert.Equal(1, clicks[0]);

            Key("F11");
            // A scale of 1 is expected because the test screen is itself 1280×720. The second F11
            // must bring back the small window.
            FramesUntil(h => h.Window.ScreenFit.Scale == 1f && h.Window.PixelScale == 1f);
            Key("F11");
            FramesUntil(h => h.Window.ScreenFit.Scale == 0.5f && h.Window.PixelScale == 0.5f);
        }
        finally
        {
            // Restores the size even after a failure and waits for it to take effect, because
            // other tests in the collection rely on a 1280×720 window.
            window.Run(_ => Raylib_cs.Raylib.SetWindowSize(1280, 720));
            FramesUntil(h => h.Window.ScreenFit.Scale == 1f && h.Window.PixelScale == 1f);
        }
    }

    /// <summary>A 200×100 button at canvas (300, 200); the array's one cell counts its clicks.</summary>
    private static int[] AddCountingButton(DesktopHost h)
    {
        var button = h.Engine.Root.AddChild(new UiButton { X = 300, Y = 200, Width = 200, Height = 100 });
        var count = new int[1];
        button.Clicked.Add(() => count[0]++);
        return count;
    }

    /// <summary>Moves the real pointer to a window point and presses and releases the left button there.</summary>
    private void ClickAt(int x, int y)
    {
        // Frames run after each step, so the engine sees the pointer arrive, the press and the
        // release in separate frames.
        Xdotool("mousemove", "--window", WindowId(), x.ToString(), y.ToString());
        Frames(2);
        Xdotool("mousedown", "1");
        Frames(2);
        Xdotool("mouseup", "1");
        Frames(2);
    }

    /// <summary>
    /// Polls for at most 100 frames. Each is followed by a 15 ms pause, so a resize gets at least
    /// 1.5 seconds to come through before the test fails.
    /// </summary>
    private void FramesUntil(Func<DesktopHost, bool> condition)
    {
        for (var i = 0; i < 100; i++)
        {
            if (window.Run(condition)) return;
            Frames(1);
        }
        Assert.Fail("the window did not reach the expected size");
    }

    private void Key(string key)
    {
        Xdotool("key", "--delay", "60", key);
        Frames(3);
    }

    /// <summary>
    /// The pause after each frame gives the X server time to deliver events before the next one.
    /// </summary>
    private void Frames(int n) => window.Run(h =>
    {
        for (var i = 0; i < n; i++)
        {
            h.RunFrame();
            Thread.Sleep(15);
        }
    });

    /// <summary>
    /// The anchored pattern matches the exact title only, and the first match is taken if several
    /// windows are listed.
    /// </summary>
    private static string WindowId() => Xdotool("search", "--name", "^Kelvo$").Split('\n')[0].Trim();

    /// <summary>
    /// Blocks until xdotool has ended, so its events are sent when this returns. Arguments are
    /// passed one by one without a shell, so "ni hao" stays a single argument. A non-zero exit code
    /// throws with the program's own error text.
    /// </summary>
    private static string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed: {error}");
        return output;
    }
}
