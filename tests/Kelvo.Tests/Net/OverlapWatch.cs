namespace Kelvo.Tests.Net;

/// <summary>Answers requests after a pause, noting whether two of them were ever being answered at once.</summary>
public sealed class OverlapWatch(int pauseMilliseconds)
{
    private int inside;
    private volatile bool seen;

    /// <summary>True once a request arrived while another was still being answered.</summary>
    public bool Seen => seen;

    public ScriptedReply Answer(ScriptedReply reply)
    {
        if (Interlocked.Increment(ref inside) > 1) seen = true;
        Thread.Sleep(pauseMilliseconds);
        Interlocked.Decrement(ref inside);
        return reply;
    }
}
