/*
 * Draws each menu picture on an in-memory bitmap through a StoryScene and saves it as PNG. Covers
 * and chapter pictures share one route, which shows the scene as it stands after its last line,
 * while the title art has its own drawing call. Both routes end in the same PNG writer.
 */
using Kelvo.ContentBuilder.Media;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Stories;

/// <summary>The story menu's pictures: the cover, the five chapter pictures and the title art, as PNG.</summary>
public static class StoryPictures
{
    /// <summary>The cover (also the chapter screen's picture) is 960×540, a chapter picture 480×270, the title art 640×160.</summary>
    public const int CoverWidth = 960, ChapterWidth = 480, TitleWidth = 640, TitleHeight = 160;

    public static void WriteCover(StoryScene scene, StoryBook book, string path) =>
        WriteScene(scene, book.Cover, 0, CoverWidth, path);

    public static void WriteChapter(StoryScene scene, StoryChapter chapter, string path) =>
        WriteScene(scene, chapter.Scene, chapter.Lines.Count, ChapterWidth, path);

    public static void WriteTitle(StoryScene scene, StoryBook book, string path)
    {
        using var bitmap = new SKBitmap(TitleWidth, TitleHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap)) scene.DrawTitle(canvas, TitleWidth, TitleHeight, book.Title, book.Id);
        WritePng(bitmap, path);
    }

    static void WriteScene(StoryScene scene, Scene picture, int lineCount, int width, string path)
    {
        // Integer arithmetic gives the 16:9 height, 960 to 540 and 480 to 270, matching the clip
        // that DrawPicture computes from the same width.
        using var bitmap = new SKBitmap(width, width * 9 / 16, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(Look.Cream);
            scene.DrawPicture(canvas, width, picture, StoryTimeline.End(picture, lineCount));
        }
        WritePng(bitmap, path);
    }

    static void WritePng(SKBitmap bitmap, string path) => Ffmpeg.WriteAtomically(path, temp =>
    {
        using var image = SKImage.FromBitmap(bitmap);
        // Encoding comes before File.Create, so a failed encode throws before the temporary file
        // is opened.
        using var data = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException($"Skia could not encode {path} as PNG.");
        using var file = File.Create(temp);
        data.SaveTo(file);
    });
}
