using System.Diagnostics;
using System.Globalization;
using Kelvo.Platform.Logging;

namespace Kelvo.Platform.Desktop.Text;

/// <summary>
/// Finds an installed font for a character the bundled font lacks, through fontconfig's <c>fc-match</c> (Chinese
/// first). Each font file is opened once; the answer per character is remembered, so fontconfig runs at most once
/// per character. Without fontconfig every lookup answers null.
/// </summary>
public sealed class SystemFontFallback : IDisposable
{
    private readonly Dictionary<(string Path, int Index), FontFace?> _faces = new();
    private readonly Dictionary<int, FontFace?> _byCodePoint = new();
    private readonly string _fcMatch;
    private bool _unavailable;

    /// <summary>Uses <paramref name="fcMatchPath"/> (default: <c>fc-match</c> on the PATH).</summary>
    public SystemFontFallback(string fcMatchPath = "fc-match") => _fcMatch = fcMatchPath;

    /// <summary>An installed face that has <paramref name="codePoint"/>, or null.</summary>
    public FontFace? Find(int codePoint)
    {
        if (_byCodePoint.TryGetValue(codePoint, out var known)) return known;
        var face = Lookup(codePoint);
        _byCodePoint[codePoint] = face;
        return face;
    }

    private FontFace? Lookup(int codePoint)
    {
        // A face found earlier often covers the next rare character too.
        foreach (var f in _faces.Values)
            if (f != null && f.Metrics.HasGlyph(codePoint)) return f;
        if (_unavailable) return null;
        var hex = codePoint.ToString("x", CultureInfo.InvariantCulture);
        foreach (var pattern in new[] { $"sans-serif:lang=zh-cn:charset={hex}", $"sans-serif:charset={hex}" })
        {
            var match = Match(pattern);
            if (match == null) return null;
            var face = Open(match.Value.Path, match.Value.Index);
            if (face != null && face.Metrics.HasGlyph(codePoint)) return face;
        }
        return null;
    }

    private (string Path, int Index)? Match(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo(_fcMatch) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("--format=%{file}\n%{index}\n");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start) ?? throw new InvalidOperationException("fc-match did not start");
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var lines = output.Split('\n');
            if (process.ExitCode != 0 || lines.Length < 2 || lines[0].Length == 0) return null;
            return (lines[0], int.TryParse(lines[1], CultureInfo.InvariantCulture, out var index) ? index : 0);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _unavailable = true;
            Log.Warning($"Text: fontconfig (fc-match) is not available, so characters outside the bundled font show as boxes: {e.Message}");
            return null;
        }
    }

    private FontFace? Open(string path, int index)
    {
        if (_faces.TryGetValue((path, index), out var face)) return face;
        try
        {
            face = FontFace.FromFile(path, index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Text: the system font {path} cannot be used: {e.Message}");
            face = null;
        }
        _faces[(path, index)] = face;
        return face;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var f in _faces.Values) f?.Dispose();
        _faces.Clear();
        _byCodePoint.Clear();
    }
}
