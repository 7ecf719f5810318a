/*
 * Draws known shapes and text in the shared window, saves a screenshot and checks chosen pixels or
 * counts pixels of a colour within a region. Many tests look at one inline package through Render,
 * which loads it, puts its screen on the root and keeps the decoded picture for the rest of that
 * test. The others build their own objects and save their own PNG. Shot wraps the decoded bytes
 * for both kinds. Expected positions come straight from the coordinates given to the objects, so
 * layout and assertions must change together.
 */
using Kelvo.Platform.Desktop.Images;
using Kelvo.Platform.Desktop.Tests.Support;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Desktop.Tests.Window;

/// <summary>A small UI package drawn in the real window, checked pixel by pixel in the screenshot.</summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class RenderTests(DesktopWindowFixture window) : IDisposable
{
    /// <summary>
    /// The tests below sample this layout by absolute position, so moving or recolouring an element
    /// breaks the ones that look there. The screen sits at the root's origin, which makes these
    /// coordinates the screenshot's own.
    /// </summary>
    private const string Package = """
        <package name="RenderCheck">
          <component name="Screen" width="1280" height="720" background="#FFF8E7">
            <text name="Text_Zi" x="100" y="80" width="520" height="140" text="学习汉字" size="120" color="#3A2E2A"/>
            <text name="Text_Pinyin" x="100" y="250" width="600" height="70" text="xué xí hàn zì ǖǘǚǜ" size="48" color="#3A2E2A"/>
            <richtext name="Text_Marked" x="100" y="340" width="600" height="60" size="48" text="[color=#E53935]红红[/color]黑黑"/>
            <button name="Btn_Start" x="800" y="100" width="240" height="120" src="RoundButton" title="开始"/>
            <button name="Btn_Grey" x="800" y="300" width="240" height="120" src="RoundButton" title="灰" grayed="true"/>
            <text name="Text_Cut" x="100" y="440" width="300" height="50" size="40" singleLine="true" text="这是一行很长很长很长的文字"/>
            <component name="Com_Clip" x="800" y="480" width="200" height="100" clip="true">
              <graph name="Inside" width="400" height="100" shape="rect" fill="#4FC3F7"/>
            </component>
            <graph name="Ellipse" x="100" y="540" width="200" height="120" shape="ellipse" fill="#7CCF5A"/>
            <graph name="Half" x="400" y="540" width="100" height="100" shape="rect" fill="#000000" alpha="0.5"/>
            <graph name="Star" x="560" y="540" width="120" height="120" shape="polygon" fill="#FF8A3D" points="60,0 75,45 120,45 83,72 97,120 60,90 23,120 37,72 0,45 45,45"/>
            <graph name="Under" x="1100" y="100" width="100" height="100" shape="rect" fill="#E53935" sortingOrder="2"/>
            <graph name="Over" x="1150" y="150" width="100" height="100" shape="rect" fill="#4FC3F7" sortingOrder="1"/>
            <text name="Text_Stroke" x="1080" y="520" width="200" height="80" text="描边" size="56" color="#FFFFFF" stroke="#3A2E2A"/>
            <graph name="Grown" x="1100" y="400" width="50" height="50" shape="rect" fill="#7CCF5A" scale="2" pivotX="0.5" pivotY="0.5"/>
          </component>
          <component name="RoundButton" kind="button" width="240" height="120">
            <graph name="bg" width="240" height="120" shape="roundrect" radius="40" fill="#FF8A3D" relation="size"/>
            <text name="title" width="240" height="120" size="48" color="#FFFFFF" align="center" valign="middle" relation="size"/>
          </component>
        </package>
        """;

    /// <summary>
    /// Kept for one test only, since xUnit creates a new instance of the class for each.
    /// </summary>
    private Shot? _shot;

    public void Dispose() => window.Run(h => h.Engine.Root.RemoveChildren(dispose: true));

    /// <summary>
    /// Puts the package's screen on the root and returns the picture of it. A second call in the
    /// same test returns the same picture and adds no second screen. The screen stays on the root
    /// until Dispose.
    /// </summary>
    private Shot Render()
    {
        if (_shot != null) return _shot;
        var folder = Path.Combine(window.Folder, "RenderCheck");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "package.xml"), Package);
        var png = Path.Combine(window.Folder, "render-check.png");
        window.Run(h =>
        {
            // The engine outlives the test, so the package may already be there from an earlier
            // one.
            if (!h.Engine.Packages.IsAdded("RenderCheck")) h.Engine.Packages.AddPackageFromFolder(folder);
            var screen = (UiComponent)h.Engine.Packages.CreateObject("RenderCheck", "Screen");
            h.Engine.Root.AddChild(screen);
            h.RunFrame();
            h.SaveScreenshot(png);
        });
        // Checking the saved PNG covers the whole way from drawing to file, including row order
        // and channel order.
        var image = new RaylibImageDecoder().Decode(File.ReadAllBytes(png), "shot").First;
        return _shot = new Shot(image.Width, image.Height, image.Pixels!);
    }

    [Fact]
    public void The_screenshot_is_the_canvas_and_not_blank()
    {
        var shot = Render();
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.Equal((0xFF, 0xF8, 0xE7), shot.At(1200, 700)); // the cream background
        // The flat fills alone give only a handful of colours; the blended edges of text and
        // shapes bring the number past 50.
        Assert.True(shot.DistinctColours() > 50);
    }

    [Fact]
    public void A_window_of_the_canvas_size_is_drawn_straight_and_shows_what_the_canvas_shows()
    {
        // Leaves the screen on the root, so the frame run below draws the same content by the
        // direct way.
        var shot = Render();
        var grabbed = Path.Combine(window.Folder, "render-check-direct.png");
        window.Run(h =>
        {
            // Without this condition the frame would go through the canvas, and the comparison
            // would set the canvas against itself.
            Assert.True(h.Window.CanDrawDirectly, "the test window is not 1280×720 at pixel scale 1");
            h.RunFrame();
            Assert.False(h.Window.LastFrameInCanvas);
            // A frame drawn directly leaves no canvas to read, so asking for one must throw and
            // not return an old picture.
            Assert.Throws<InvalidOperationException>(() => h.Window.ReadCanvas());
        });
        // What the X server shows: the window sits at the top left of the private 1280×720 screen.
        GrabScreen(grabbed);
        var image = new RaylibImageDecoder().Decode(File.ReadAllBytes(grabbed), "grab").First;
        var direct = new Shot(image.Width, image.Height, image.Pixels!);

        // Equal sizes come first, because the loop below uses one index for both byte arrays.
        Assert.Equal((shot.Width, shot.Height), (direct.Width, direct.Height));
        long difference = 0;
        for (var i = 0; i < shot.Rgba.Length; i += 4)
            difference += Math.Abs(shot.Rgba[i] - direct.Rgba[i]) + Math.Abs(shot.Rgba[i + 1] - direct.Rgba[i + 1]) + Math.Abs(shot.Rgba[i + 2] - direct.Rgba[i + 2]);
        // Four bytes make a pixel, of which three are compared. For 1280×720 that is 2,764,800
        // channels, so the limit of 1.0 still leaves room for slight differences at edges.
        var perChannel = difference / (shot.Rgba.Length / 4 * 3.0);
        Assert.True(perChannel < 1.0, $"the direct frame differs from the canvas by {perChannel:F2} per channel on average");
        // The mean would hide a small area that is wrong, so one flat pixel must match exactly.
        Assert.Equal(shot.At(150, 600), direct.At(150, 600)); // inside the green ellipse
    }

    /// <summary>
    /// Takes the picture from the X server with ffmpeg and so bypasses the host's own screenshot
    /// code. The suffix +0,0 on the display name starts the grab at the top left corner, and -y
    /// overwrites a file left there.
    /// </summary>
    private static void GrabScreen(string png)
    {
        var start = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "x11grab", "-video_size", "1280x720",
                     "-i", Environment.GetEnvironmentVariable("DISPLAY") + "+0,0", "-frames:v", "1", png })
            start.ArgumentList.Add(a);
        using var grab = System.Diagnostics.Process.Start(start)!;
        var errors = grab.StandardError.ReadToEnd();
        grab.WaitForExit();
        Assert.True(grab.ExitCode == 0, "grabbing the X screen failed: " + errors);
    }

    /// <summary>
    /// The share is the part of the region that must be ink: 0.08 of 520×140 is 5824 pixels. This
    /// tells drawn text from an empty box but does not check the shapes of the characters.
    /// </summary>
    [Theory]
    [InlineData("Chinese characters", 100, 80, 520, 140, 0.08)]
    [InlineData("pinyin with tone marks", 100, 250, 600, 70, 0.04)]
    [InlineData("button title", 880, 120, 80, 80, 0.05)]
    public void Text_regions_have_ink(string what, int x, int y, int w, int h, double share)
    {
        var shot = Render();
        // The title is white on orange and the other texts are dark on cream, so each row uses the
        // count that fits. Cream has a blue value of 231 and is not taken for white.
        var dark = shot.Count(x, y, w, h, c => c.R < 120 && c.G < 120 && c.B < 120);
        var white = shot.Count(x, y, w, h, c => c.R > 240 && c.G > 240 && c.B > 240);
        var ink = what == "button title" ? white : dark;
        Assert.True(ink > w * h * share, $"{what}: {ink} ink pixels of {w * h}");
    }

    [Fact]
    public void Pinyin_tone_marks_are_drawn_above_the_letters()
    {
        // "xué": the accent sits above the x-height, where plain "xue" has no ink.
        var shot = Render();
        // Looks only at the top 14 of the box's 70 rows, where the letters themselves do not
        // reach.
        var top = shot.Count(100, 250, 600, 14, c => c.R < 120);
        Assert.True(top > 20, $"only {top} ink pixels above the letters");
    }

    [Fact]
    public void Colour_markup_draws_its_run_in_its_colour()
    {
        var shot = Render();
        // Two full-width characters at size 48 take 96 px, so the marked run ends near x = 196.
        // The second region starts at 200 to keep the last red edge out.
        var red = shot.Count(100, 340, 96, 60, c => c.R > 180 && c.G < 110 && c.B < 110);
        var redAfter = shot.Count(200, 340, 96, 60, c => c.R > 180 && c.G < 110 && c.B < 110);
        var darkAfter = shot.Count(200, 340, 96, 60, c => c.R < 100 && c.G < 100);
        Assert.True(red > 200, $"{red} red pixels in the marked run");
        Assert.True(redAfter < 10 && darkAfter > 200, "the run after the markup is ink-coloured");
    }

    [Fact]
    public void Rounded_button_has_round_corners_and_a_solid_middle()
    {
        // The corner radius is 40. Point (801, 101) is one pixel in from the box corner and so cut
        // away, while (802, 160) is 60 px down, past the curve, where the side is straight.
        var shot = Render();
        Assert.Equal((0xFF, 0xF8, 0xE7), shot.At(801, 101));      // cut away by the corner
        Assert.Equal((0xFF, 0x8A, 0x3D), shot.At(850, 160));      // body
        Assert.Equal((0xFF, 0x8A, 0x3D), shot.At(802, 160));      // straight edge reaches the side
        // The corner is smooth: pixels along its curve blend between the two colours.
        var blended = shot.Count(800, 100, 30, 30, c => c.R == 0xFF && c.G > 0x8C && c.G < 0xF6);
        // Orange and cream share a red value of FF and differ in green, 8A against F8. A green
        // value strictly between them, with a small margin, marks a blended pixel.
        Assert.True(blended > 5, $"{blended} blended corner pixels");
    }

    [Fact]
    public void A_greyed_button_draws_without_colour()
    {
        // This is the body of the grey button, to the left of its title. Nearly equal channels
        // mean no colour, whatever the brightness.
        var (r, g, b) = Render().At(850, 360);
        Assert.True(Math.Abs(r - g) < 4 && Math.Abs(g - b) < 4, $"grey expected, got {r},{g},{b}");
    }

    [Fact]
    public void Clipping_cuts_children_at_the_component_edge()
    {
        // The clipping box ends at x = 1000, while the blue child inside it would reach 1200. Both
        // points lie within the child, so only the clip can explain the cream at 1010.
        var shot = Render();
        Assert.Equal((0x4F, 0xC3, 0xF7), shot.At(990, 530));
        Assert.Equal((0xFF, 0xF8, 0xE7), shot.At(1010, 530));
    }

    [Fact]
    public void Too_long_single_line_text_ends_in_an_ellipsis_inside_its_width()
    {
        var shot = Render();
        Assert.True(shot.Count(100, 440, 300, 50, c => c.R < 120) > 300);
        // The box ends at x = 400. Starting at 402 forgives two pixels of smoothing, and then no
        // ink at all may follow.
        Assert.Equal(0, shot.Count(402, 440, 100, 50, c => c.R < 200));
    }

    [Fact]
    public void Ellipse_polygon_and_alpha()
    {
        var shot = Render();
        Assert.Equal((0x7C, 0xCF, 0x5A), shot.At(200, 600));     // ellipse centre
        Assert.Equal((0xFF, 0xF8, 0xE7), shot.At(103, 543));     // outside its curve, inside its box
        var (r, g, b) = shot.At(450, 590);                       // black at half alpha over cream
        // Half of cream's red is 127.5, or about 7F, and half of its blue is 115.5, about 73. The
        // ranges allow a few steps for rounding.
        Assert.InRange(r, 0x7A, 0x84);
        Assert.InRange(b, 0x6F, 0x7A);
        // In the star's own coordinates this is (60, 70), inside the body. The next point is (60,
        // 105), below the notch at (60, 90), so filling the outer hull would fail there.
        Assert.Equal((0xFF, 0x8A, 0x3D), shot.At(620, 610));     // star body
        Assert.Equal((0xFF, 0xF8, 0xE7), shot.At(620, 545 + 100)); // between the two lower points
    }

    [Fact]
    public void Outlined_text_draws_its_outline_around_the_fill()
    {
        var shot = Render();
        // Blue has to exceed 240 here, because cream at 231 would otherwise come close to counting
        // as the white fill.
        var white = shot.Count(1080, 520, 200, 80, c => c.R > 245 && c.G > 245 && c.B > 240);
        var outline = shot.Count(1080, 520, 200, 80, c => c.R < 100 && c.G < 100);
        Assert.True(white > 200 && outline > 200, $"{white} fill and {outline} outline pixels");
    }

    [Fact]
    public void Rotation_turns_around_the_pivot_for_drawing_and_for_hits()
    {
        var png = Path.Combine(window.Folder, "rotated.png");
        // Turned by 90 degrees, the bar covers x 620 to 660 and y 260 to 460. Point (640, 280) is
        // inside only after turning, and (720, 360) was inside only before, so the pair proves
        // that hit testing follows the rotation.
        var hit = window.Run(h =>
        {
            // A 200 × 40 bar centred on (640, 360), turned upright.
            var bar = new UiGraph { X = 540, Y = 340, Width = 200, Height = 40, FillColor = new UiColor(0xE5, 0x39, 0x35), PivotX = 0.5f, PivotY = 0.5f, Rotation = 90 };
            bar.Clicked.Add(() => { });
            h.Engine.Root.AddChild(bar);
            h.SaveScreenshot(png);
            return (h.Engine.Root.HitTestAt(640, 280) == bar, h.Engine.Root.HitTestAt(720, 360) == bar);
        });
        var image = new RaylibImageDecoder().Decode(File.ReadAllBytes(png)).First;
        var shot = new Shot(image.Width, image.Height, image.Pixels!);
        Assert.Equal((0xE5, 0x39, 0x35), shot.At(640, 270));
        Assert.Equal((0xE5, 0x39, 0x35), shot.At(640, 450));
        // This test adds no package screen, so the cream expected here is what the host shows
        // behind the UI.
        Assert.Equal((0xFF, 0xF8, 0xE7), shot.At(720, 360));
        Assert.Equal((true, false), hit);
    }

    [Fact]
    public void A_concave_polygon_fills_only_inside_and_a_polyline_draws_a_round_ended_band()
    {
        var png = Path.Combine(window.Folder, "shapes.png");
        window.Run(h =>
        {
            // A "U" with its opening at the top, and a thick bent line beside it.
            var u = new UiGraph { X = 100, Y = 100, Width = 300, Height = 300 };
            // Points are relative to the graph's own position, so the hollow, 80 to 220 across and
            // 0 to 220 down, lies at x 180 to 320 and y 100 to 320 in the screenshot.
            u.DrawPolygon([(0, 0), (80, 0), (80, 220), (220, 220), (220, 0), (300, 0), (300, 300), (0, 300)], new UiColor(0x3A, 0x2E, 0x2A));
            var line = new UiGraph { X = 600, Y = 100, Width = 400, Height = 400 };
            // The line bends at (900, 100) and ends at (900, 400). A width of 40 puts 20 px on
            // either side of it.
            line.DrawPolyline([(0, 0), (300, 0), (300, 300)], 40, new UiColor(0xE5, 0x39, 0x35));
            h.Engine.Root.AddChild(u);
            h.Engine.Root.AddChild(line);
            h.SaveScreenshot(png);
        });
        var image = new RaylibImageDecoder().Decode(File.ReadAllBytes(png)).First;
        var shot = new Shot(image.Width, image.Height, image.Pixels!);
        Assert.Equal((0x3A, 0x2E, 0x2A), shot.At(140, 200));     // left arm
        Assert.Equal((0x3A, 0x2E, 0x2A), shot.At(250, 360));     // bottom
        Assert.Equal((0xFF, 0xF8, 0xE7), shot.At(250, 200));     // the hollow of the U stays empty
        var red = (0xE5, 0x39, 0x35);
        Assert.Equal(red, shot.At(750, 100));                    // on the first segment
        Assert.Equal(red, shot.At(750, 117));                    // 17 of the 20 half-width away
        Assert.Equal((0xFF, 0xF8, 0xE7), shot.At(750, 125));     // beyond the band
        Assert.Equal(red, shot.At(900, 250));                    // on the second segment
        // Point (912, 88) is 12 px right of and 12 px above the bend, about 17 px away. That is
        // within the half-width of 20, yet outside both straight segments, so only the join can
        // colour it.
        Assert.Equal(red, shot.At(912, 88));                     // the outer corner is rounded, not cut
        Assert.Equal(red, shot.At(900, 415));                    // the round end reaches past the last point
        // The second segment's band runs from x = 880 to 920, so pixel 920 is the first one past
        // it.
        Assert.Equal((0xFF, 0xF8, 0xE7), shot.At(920, 120));     // but not the inside of the bend's far side
    }

    [Fact]
    public void Sorting_order_decides_what_is_on_top()
    {
        // The squares overlap from (1150, 150) to (1200, 200). "Under" has order 2 and "Over"
        // order 1, so the red one wins despite its name.
        var shot = Render();
        Assert.Equal((0xE5, 0x39, 0x35), shot.At(1175, 175)); // the overlap: the higher order, though added first
        Assert.Equal((0x4F, 0xC3, 0xF7), shot.At(1225, 225));
    }

    [Fact]
    public void Scaling_keeps_the_pivot_in_place()
    {
        var shot = Render();
        // 50 × 50 at (1100, 400), doubled around its centre: it now covers (1075, 375) to (1175, 475).
        Assert.Equal((0x7C, 0xCF, 0x5A), shot.At(1078, 378));
        // Each of the four points is three pixels from an edge of the doubled square, two inside
        // and two outside, which leaves room for smoothing but not for a shifted pivot.
        Assert.Equal((0x7C, 0xCF, 0x5A), shot.At(1172, 472));
        Assert.Equal((0xFF, 0xF8, 0xE7), shot.At(1072, 425));
        Assert.Equal((0xFF, 0xF8, 0xE7), shot.At(1178, 425));
    }

    [Fact]
    public void A_focused_input_shows_its_selection_and_stays_inside_its_box()
    {
        var png = Path.Combine(window.Folder, "input.png");
        window.Run(h =>
        {
            // Eight characters at size 48 need about 384 px in a box of 200, so the text has to be
            // cut.
            var input = h.Engine.Root.AddChild(new UiTextInput { X = 100, Y = 100, Width = 200, Height = 60, FontSize = 48, Text = "汉字汉字汉字汉字" });
            h.Engine.Root.SetFocus(input);
            input.Select(0, 2);
            h.RunFrame();
            h.SaveScreenshot(png);
            // Dispose only removes the objects, so the focus is given up here, after the picture
            // has been saved.
            h.Engine.Root.SetFocus(null);
        });
        var image = new RaylibImageDecoder().Decode(File.ReadAllBytes(png)).First;
        var shot = new Shot(image.Width, image.Height, image.Pixels!);
        // The two selected characters cover 2 × 48 = 96 px, the width counted here. Cream and the
        // ink colour have less blue than red, so a clear surplus of blue marks the selection.
        var selected = shot.Count(100, 100, 96, 60, c => c.B > c.R + 20);
        Assert.True(selected > 1000, $"{selected} selection-coloured pixels");
        Assert.Equal(0, shot.Count(302, 90, 300, 80, c => c.R < 200)); // eight characters do not fit: cut at the edge
    }

    [Fact]
    public void A_character_no_font_has_is_logged_once_and_drawn_as_a_box()
    {
        // U+10FFFD is a private-use code point, for which ordinary fonts have no glyph. The normal
        // characters on both sides fix where the box must appear.
        var text = "字\U0010FFFD字";
        var png = Path.Combine(window.Folder, "missing.png");
        window.Run(h =>
        {
            var field = new UiTextField { Text = text, FontSize = 64, X = 40, Y = 40, Width = 600, Height = 100 };
            h.Engine.Root.AddChild(field);
            h.RunFrame();
            // A second frame draws the same text again, so a warning given on each draw would show
            // up as a second line.
            h.RunFrame();
            h.SaveScreenshot(png);
        });
        var lines = window.LogLines.Lines.Where(l => l.Message.Contains("U+10FFFD")).ToList();
        // The log covers the window's whole life, so this holds only while no other test uses the
        // same character.
        Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, lines[0].Level);
        var image = new RaylibImageDecoder().Decode(File.ReadAllBytes(png)).First;
        var shot = new Shot(image.Width, image.Height, image.Pixels!);
        // The first character takes 64 px from x = 40, so the box for the missing one fills x 104
        // to 168.
        Assert.True(shot.Count(104, 40, 64, 100, c => c.R < 120) > 100, "the box has ink");
    }

    [Fact]
    public void A_character_outside_the_bundled_font_comes_from_a_system_font_when_one_has_it()
    {
        // Searches the CJK ideographs for the first one that the default font lacks and another
        // face supplies. The result depends on the fonts installed on the machine, and -1 means
        // there is none.
        var missing = window.Run(h =>
        {
            var kai = h.Fonts.Default;
            for (var c = 0x4E00; c <= 0x9FFF; c++)
                if (!kai.Metrics.HasGlyph(c) && h.Fonts.FaceFor(kai, c) is { } face && face != kai) return c;
            return -1;
        });
        if (missing < 0) return; // no system CJK font installed: the box test above covers this machine
        // Nothing has been drawn with the character yet, so the search through FaceFor must
        // already have logged it. Single also fails if it was logged twice.
        var line = window.LogLines.Lines.Single(l => l.Message.Contains($"U+{missing:X4}"));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("system font", line.Message);

        // The system font's glyph is drawn (fonts-noto-cjk ships a collection, whose face must be picked out).
        var png = Path.Combine(window.Folder, "fallback.png");
        window.Run(h =>
        {
            h.Engine.Root.AddChild(new UiTextField { Text = char.ConvertFromUtf32(missing), FontSize = 96, X = 40, Y = 40, Width = 200, Height = 140 });
            h.SaveScreenshot(png);
        });
        var image = new RaylibImageDecoder().Decode(File.ReadAllBytes(png)).First;
        var shot = new Shot(image.Width, image.Height, image.Pixels!);
        // At size 96 the glyph takes x 40 to 136, inside the 110 px counted.
        Assert.True(shot.Count(40, 40, 110, 140, c => c.R < 120) > 300, "the fallback glyph has ink");
    }

    /// <summary>A decoded screenshot.</summary>
    private sealed record Shot(int Width, int Height, byte[] Rgba)
    {
        /// <summary>
        /// Four bytes per pixel, row by row from the top, with alpha dropped. Coordinates must lie
        /// inside the picture: an x beyond the width would silently read from the next row.
        /// </summary>
        public (int R, int G, int B) At(int x, int y)
        {
            var o = (y * Width + x) * 4;
            return (Rgba[o], Rgba[o + 1], Rgba[o + 2]);
        }

        /// <summary>
        /// Counts over x to x + w and y to y + h, with both ends excluded, so neighbouring regions
        /// share no pixel. The region must lie inside the picture.
        /// </summary>
        public int Count(int x, int y, int w, int h, Func<(int R, int G, int B), bool> test)
        {
            var n = 0;
            for (var yy = y; yy < y + h; yy++)
            for (var xx = x; xx < x + w; xx++)
                if (test(At(xx, yy))) n++;
            return n;
        }

        public int DistinctColours()
        {
            var set = new HashSet<int>();
            // Looks at one pixel in seven to save time, so the result is a lower bound on the real
            // number of colours. The three channels are packed into one integer as the set's key.
            for (var i = 0; i < Rgba.Length; i += 4 * 7) set.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
            return set.Count;
        }
    }
}
