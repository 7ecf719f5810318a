namespace Kelvo.ContentBuilder.Media;

/// <summary>A plain autocorrelation pitch tracker: enough to tell a level, rising, dipping or falling voice apart.</summary>
public static class PitchTrack
{
    /// <summary>The pitch in Hz of every voiced 40 ms frame (hop 10 ms), in time order.</summary>
    public static IReadOnlyList<double> Of(Pcm audio, double lowest = 80, double highest = 500)
    {
        var samples = audio.Samples.Select(s => s / 32768.0).ToArray();
        var window = (int)(audio.SampleRate * 0.04);
        var hop = (int)(audio.SampleRate * 0.01);
        var loudest = samples.Length == 0 ? 0 : samples.Max(Math.Abs);
        var pitches = new List<double>();
        for (var start = 0; start + window < samples.Length; start += hop)
        {
            var frame = samples.AsSpan(start, window);
            var energy = 0.0;
            foreach (var v in frame) energy += v * v;
            if (Math.Sqrt(energy / window) < loudest * 0.1) continue;
            double best = 0;
            var bestLag = 0;
            for (var lag = (int)(audio.SampleRate / highest); lag <= (int)(audio.SampleRate / lowest); lag++)
            {
                double sum = 0, norm = 0;
                for (var i = 0; i + lag < window; i++)
                {
                    sum += frame[i] * frame[i + lag];
                    norm += frame[i + lag] * frame[i + lag];
                }
                var score = norm > 0 ? sum / Math.Sqrt(energy * norm) : 0;
                if (score > best) (best, bestLag) = (score, lag);
            }
            // Only clearly periodic frames count as voiced.
            if (best > 0.6) pitches.Add((double)audio.SampleRate / bestLag);
        }
        return pitches;
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}
