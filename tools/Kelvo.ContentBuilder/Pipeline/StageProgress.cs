namespace Kelvo.ContentBuilder.Pipeline;

/// <summary>
/// What a stage reports while it runs. Thread-safe: parallel work may advance it from any thread.
/// The console shows it as a progress bar; tests read the counts.
/// </summary>
public class StageProgress
{
    private long total = 1;
    private long done;

    public long Total => Interlocked.Read(ref total);
    public long Done => Interlocked.Read(ref done);
    public string Status { get; private set; } = "";

    public virtual void SetTotal(long count)
    {
        Interlocked.Exchange(ref total, Math.Max(1, count));
        Interlocked.Exchange(ref done, 0);
    }

    public virtual void Advance(long count = 1) => Interlocked.Add(ref done, count);

    public virtual void Describe(string status) => Status = status;
}
