/*
 * Checks when a texture's pixels live in main memory, when they live on the GPU and when the GPU
 * copy goes away. The tests hand a lambda to the shared window fixture, which passes in a host;
 * most put an element under the engine root, run a real frame, then either read a pixel back from
 * the canvas or ask the renderer's texture store whether it still holds a GPU id. A change shows
 * up in these checks after the next RunFrame, so the order is change, run a frame, look. Two tests
 * use the same pattern on the glyph atlas.
 */
using Kelvo.Platform.Desktop.Tests.Support;
using Kelvo.Platform.Media;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Desktop.Tests.Window;

/// <summary>GPU copies of textures: uploaded when drawn, updated when the pixels change, freed when released.</summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class TextureLifetimeTests : IDisposable
{
    private readonly DesktopWindowFixture window;

    // The checks read the drawn frame back from the canvas.
    public TextureLifetimeTests(DesktopWindowFixture window)
    {
        this.window = window;
        window.Run(h => h.Window.AlwaysUseCanvas = true);
    }

    public void Dispose() => window.Run(h =>
    {
        // The fixture's window outlives this test, so the flag and the elements left under the
        // root have to be undone here, or later tests in the collection would start with them.
        h.Window.AlwaysUseCanvas = false;
        h.Engine.Root.RemoveChildren(dispose: true);
    });

    private static Texture Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        // Four bytes a pixel in the order red, green, blue, alpha, with alpha fixed at 255: a 4×4
        // picture is 64 bytes.
        for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return new Texture(w, h, px, $"solid {r},{g},{b}");
    }

    [Fact]
    public void Changed_pixels_are_shown_in_the_next_frame()
    {
        window.Run(h =>
        {
            var texture = Solid(4, 4, 255, 0, 0);
            h.Engine.Root.AddChild(new UiImage { Texture = texture, X = 0, Y = 0, Width = 100, Height = 100 });
            h.RunFrame();
            Assert.Equal((255, 0, 0), Pixel(h, 50, 50));
            // The second texture serves as a source of bytes. Its Pixels are still there because
            // it was never drawn; those of the first are gone after its frame.
            texture.Update(Solid(4, 4, 0, 0, 255).Pixels!);
            h.RunFrame();
            Assert.Equal((0, 0, 255), Pixel(h, 50, 50));
        });
    }

    [Fact]
    public void An_uploaded_picture_keeps_only_its_gpu_copy_and_goes_on_drawing()
    {
        window.Run(h =>
        {
            var texture = Solid(4, 4, 255, 0, 0);
            h.Engine.Root.AddChild(new UiImage { Texture = texture, Width = 100, Height = 100 });
            h.RunFrame();
            Assert.Null(texture.Pixels);
            Assert.True(texture.PixelsOnGpuOnly);
            // The second frame is drawn with no pixels left in main memory, so a correct colour
            // can come from the GPU copy alone.
            h.RunFrame();
            Assert.Equal((255, 0, 0), Pixel(h, 50, 50));

            // Pixels that change are their owner's buffer (a video's): they stay.
            var frame = Solid(4, 4, 0, 0, 255).Pixels!;
            texture.Update(frame);
            h.RunFrame();
            // Same compares references: the texture must hold the very array passed to Update, not
            // a copy with equal bytes.
            Assert.Same(frame, texture.Pixels);
            Assert.Equal((0, 0, 255), Pixel(h, 50, 50));
        });
    }

    [Fact]
    public void A_picture_that_outlives_its_gpu_copy_gets_its_pixels_back()
    {
        window.Run(_ =>
        {
            var texture = Solid(3, 2, 9, 99, 199);
            // A copy is taken before the upload, because Pixels turns null once Get has run and
            // there would be nothing left to compare with.
            var original = texture.Pixels!.ToArray();
            // A store separate from the renderer's own, so that disposing it to force the pixels
            // back leaves the window's textures alone.
            var gpu = new Kelvo.Platform.Desktop.Rendering.GpuTextures();
            Assert.NotNull(gpu.Get(texture));
            Assert.Null(texture.Pixels);
            gpu.Dispose();
            Assert.Equal(original, texture.Pixels);
            Assert.False(texture.PixelsOnGpuOnly);

            // A disposed picture stays empty.
            var gone = Solid(2, 2, 1, 2, 3);
            gpu = new Kelvo.Platform.Desktop.Rendering.GpuTextures();
            gpu.Get(gone);
            // The picture goes before the store here. When the store is then disposed it must not
            // write pixels back into a texture that has already been released.
            gone.Dispose();
            gpu.Dispose();
            Assert.Null(gone.Pixels);
        });
    }

    /// <summary>A video frame of one colour: limited-range YUV planes, chroma at half size rounded up.</summary>
    private static byte[] SolidYuv(int w, int h, byte y, byte u, byte v)
    {
        var planes = new byte[Texture.ByteCount(w, h, TextureFormat.Yuv420Bt601)];
        // Adding one before halving rounds odd sizes up. For 6×4 this gives 3 × 2 = 6 bytes a
        // chroma plane, so Y takes bytes 0 to 23, U 24 to 29 and V 30 to 35. A buffer too short
        // for that makes the slices below throw.
        var chroma = (w + 1) / 2 * ((h + 1) / 2);
        planes.AsSpan(0, w * h).Fill(y);
        planes.AsSpan(w * h, chroma).Fill(u);
        planes.AsSpan(w * h + chroma, chroma).Fill(v);
        return planes;
    }

    [Fact]
    public void A_yuv_frame_keeps_its_planes_shows_each_new_one_and_frees_all_three()
    {
        window.Run(h =>
        {
            // 6×4: chroma planes of 3×2, an odd row length for the upload.
            var frame = new Texture(6, 4, SolidYuv(6, 4, 81, 90, 240), "video", TextureFormat.Yuv420Bt601);
            var image = h.Engine.Root.AddChild(new UiImage { Texture = frame, Width = 120, Height = 80 });
            h.RunFrame();
            Assert.NotNull(frame.Pixels);
            Assert.False(frame.PixelsOnGpuOnly);
            var (r, g, b) = Pixel(h, 60, 40);
            // Y 81, U 90, V 240 is red in limited range: R ≈ 1.164 × (81 − 16) + 1.596 × (240 −
            // 128) ≈ 254, while G and B land near 0. The margin of 15 leaves room for rounding in
            // the conversion.
            Assert.True(r > 240 && g < 15 && b < 15, $"BT.601 red came out as {(r, g, b)}");

            frame.Update(SolidYuv(6, 4, 41, 240, 110));
            h.RunFrame();
            (r, g, b) = Pixel(h, 60, 40);
            Assert.True(r < 15 && g < 15 && b > 240, $"BT.601 blue came out as {(r, g, b)}");

            // The ids are looked up while the texture is alive, since the checks after Dispose
            // need plain numbers to ask about. The texture's own id stands beside those of its two
            // chroma planes, three in all.
            var (u, v) = h.Renderer.Textures.ChromaOf(frame)!.Value;
            var planes = new[] { h.Renderer.Textures.GpuIdOf(frame)!.Value, u.Id, v.Id };
            Assert.All(planes, id => Assert.True(h.Renderer.Textures.Holds(id)));
            // Taken off the image before it is disposed, so the frame that follows has no released
            // texture to draw.
            image.Texture = null;
            frame.Dispose();
            h.RunFrame();
            Assert.DoesNotContain(planes, h.Renderer.Textures.Holds);
        });
    }

    [Fact]
    public void Disposed_and_forgotten_textures_leave_the_gpu()
    {
        window.Run(h =>
        {
            var shown = Solid(8, 8, 10, 20, 30);
            var image = h.Engine.Root.AddChild(new UiImage { Texture = shown, Width = 50, Height = 50 });
            h.RunFrame();
            var id = h.Renderer.Textures.GpuIdOf(shown)!.Value;

            // Released by the engine once nothing shows it.
            h.Engine.Assets.Track(shown);
            // The image's reference has to go first, as the engine releases tracked textures that
            // nothing shows. The returned 1 is this texture. It counts as disposed at once, but
            // its GPU copy is checked after another frame.
            image.Texture = null;
            Assert.Equal(1, h.Engine.ReleaseUnreferencedAssets());
            Assert.True(shown.IsDisposed);
            h.RunFrame();
            Assert.False(h.Renderer.Textures.Holds(id));

            // Dropped without being disposed: freed after the collector took it.
            var forgotten = ShowAndForget(h, image);
            Assert.True(h.Renderer.Textures.Holds(forgotten));
            image.Texture = null;
            // The order matters: the image lets go, the collector takes the texture, pending
            // finalizers finish, and then a frame gives the renderer its chance to free the id.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            h.RunFrame();
            Assert.False(h.Renderer.Textures.Holds(forgotten));
        });
    }

    [Fact]
    public void A_no_border_loader_fills_its_box_and_stays_inside_it()
    {
        window.Run(h =>
        {
            var loader = h.Engine.Root.AddChild(new UiLoader { X = 300, Y = 300, Width = 100, Height = 100, Fill = LoaderFill.ScaleNoBorder });
            // To cover a 100×100 box, a 200×100 picture keeps scale 1 and is 100 pixels too wide.
            // Unclipped, the excess would spill over the left or right edge, so both are probed
            // just inside (301, 398) and just outside (297, 402).
            loader.Texture = Solid(200, 100, 0, 200, 0);
            h.RunFrame();
            Assert.Equal((0, 200, 0), Pixel(h, 301, 350));
            Assert.Equal((0, 200, 0), Pixel(h, 398, 350));
            Assert.NotEqual((0, 200, 0), Pixel(h, 402, 350));
            Assert.NotEqual((0, 200, 0), Pixel(h, 297, 350));
        });
    }

    [Fact]
    public void The_glyph_atlas_starts_over_when_it_grows_past_its_page_limit()
    {
        window.Run(h =>
        {
            var kai = h.Fonts.Default;
            var many = new System.Text.StringBuilder();
            // Collects 900 different characters that the font really has, starting at U+4E00.
            // Being distinct, they cannot share atlas slots, and at size 200 they fill many pages.
            for (var c = 0x4E00; many.Length < 900; c++)
                if (kai.Metrics.HasGlyph(c)) many.Append((char)c);
            var field = h.Engine.Root.AddChild(new UiTextField { Text = many.ToString(), FontSize = 200, Width = 1280, Height = 720 });
            h.RunFrame();
            // Proves the setup: unless the limit is really passed, the single page found later
            // would say nothing about starting over.
            Assert.True(h.Renderer.Atlas.PageCount > RaylibRendererLimit, $"{h.Renderer.Atlas.PageCount} pages");
            field.Text = "小字";
            field.FontSize = 32;
            h.RunFrame();
            // One page holding exactly the two new glyphs shows that the 900 old ones were dropped
            // rather than kept beside them.
            Assert.Equal(1, h.Renderer.Atlas.PageCount);
            Assert.Equal(2, h.Renderer.Atlas.GlyphCount);
        });
    }

    [Fact]
    public void Glyphs_added_to_a_page_frame_by_frame_draw_as_those_packed_at_once()
    {
        window.Run(h =>
        {
            var field = h.Engine.Root.AddChild(new UiTextField { Text = "学", FontSize = 96, Width = 1280, Height = 200 });
            // The atlas belongs to the shared window and may hold glyphs from earlier tests.
            // Emptying it makes the first frame pack one glyph and the second add four to the same
            // page.
            h.Renderer.Atlas.Clear();
            h.RunFrame();
            field.Text = "学字g你好";
            h.RunFrame();
            var (_, _, stepwise) = h.Window.ReadCanvas();
            Assert.Equal(1, h.Renderer.Atlas.PageCount);

            // The text stays as it is, so this frame packs all five glyphs together. The two
            // canvases must then match byte for byte, wherever the glyphs ended up in the atlas.
            h.Renderer.Atlas.Clear();
            h.RunFrame();
            var (_, _, atOnce) = h.Window.ReadCanvas();
            Assert.Equal(atOnce, stepwise);
            Assert.Contains(stepwise, b => b < 128); // ink was drawn
        });
    }

    private const int RaylibRendererLimit = Kelvo.Platform.Desktop.Rendering.RaylibRenderer.MaxAtlasPages;

    /// <summary>
    /// A method of its own, so that no local or temporary in the calling test keeps the texture
    /// reachable and stops the collector from taking it. Only the id is handed back.
    /// </summary>
    private static uint ShowAndForget(DesktopHost h, UiImage image)
    {
        image.Texture = Solid(8, 8, 40, 50, 60);
        h.RunFrame();
        return h.Renderer.Textures.GpuIdOf(image.Texture)!.Value;
    }

    private static (int, int, int) Pixel(DesktopHost h, int x, int y)
    {
        var (w, _, rgba) = h.Window.ReadCanvas();
        // Rows follow one another without padding, four bytes a pixel. On a canvas 1280 wide, (50,
        // 50) starts at (50 × 1280 + 50) × 4 = 256200. Alpha is left out of the result.
        var o = (y * w + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2]);
    }
}
