using System.Diagnostics;
using Kelvo.Platform.Automation;

namespace Kelvo.Tests.Shell;

internal static class DriverWaits
{
    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds. HTTP runs in real time, so each frame also
    /// yields a millisecond; the bound is real time and only guards against a hung test.
    /// </summary>
    public static void StepUntil(this UiDriver driver, Func<bool> condition, string what, double realSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException($"gave up waiting for {what}");
            driver.StepFrames(1);
            Thread.Sleep(1);
        }
    }
}
