using Kelvo.ContentBuilder.Pipeline;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// The synthesiser, the encoder and the data packages the media stages share, with the versions that go into
/// their stamps. Programs are found the way the builder finds every tool (PATH or KELVO_&lt;NAME&gt;).
/// </summary>
/// <remarks>
/// The media stages run tools through <see cref="ExternalTool"/> rather than the builder's own runner because
/// they stream frames into ffmpeg as they are drawn instead of holding whole videos in memory.
/// </remarks>
public sealed class MediaTools(BuildContext context)
{
    readonly Lazy<SpeechSynthesizer> narrationSpeech = new(() => SpeechSynthesizer.For(SpeechVoice.Narration, Espeak(context), context.Paths.Work));
    readonly Lazy<SpeechSynthesizer> lessonSpeech = new(() => SpeechSynthesizer.For(SpeechVoice.ClearTones, Espeak(context), context.Paths.Work));
    readonly Lazy<Ffmpeg> ffmpeg = new(() => new Ffmpeg(
        new ExternalTool(context.Tools.Resolve(ExternalTools.Ffmpeg)), new ExternalTool(context.Tools.Resolve(ExternalTools.Ffprobe))));
    readonly Lazy<string> fontPath = new(context.FindKaiFont);
    readonly Lazy<SKTypeface> font = new(() => Look.LoadFont(context.FindKaiFont()));

    /// <summary>The voice of the stories, poems and idioms.</summary>
    public SpeechSynthesizer NarrationSpeech => narrationSpeech.Value;

    /// <summary>The voice of the lesson's clips (characters, words, sentences, descriptions, pinyin parts, pinyin lesson videos), with its wide tones.</summary>
    public SpeechSynthesizer LessonSpeech => lessonSpeech.Value;

    static ExternalTool Espeak(BuildContext context) => new(context.Tools.Resolve(ExternalTools.EspeakNg));
    public Ffmpeg Ffmpeg => ffmpeg.Value;
    public SKTypeface Font => font.Value;

    /// <summary>Names the font file and its size, so a different font rebuilds the pictures.</summary>
    public string FontStamp => $"{Path.GetFileName(fontPath.Value)} {new FileInfo(fontPath.Value).Length}";

    public Task<string> StrokeDataAsync(CancellationToken cancellationToken) =>
        DataPackages.HanziWriterData.FetchAsync(context, cancellationToken);
}
