/*
 * Copies the counts kept by the base class onto a console task, calling the base first so the bar
 * shows the stored values.
 */
using Spectre.Console;

namespace Kelvo.ContentBuilder.Pipeline;

/// <summary>A stage's progress drawn as a Spectre.Console progress bar.</summary>
public sealed class ProgressBarStageProgress(ProgressTask task) : StageProgress
{
    public override void SetTotal(long count)
    {
        base.SetTotal(count);
        // Total, not count: the base raises an empty stage's 0 to 1.
        task.MaxValue = Total;
        task.Value = 0;
    }

    public override void Advance(long count = 1)
    {
        base.Advance(count);
        task.Value = Done;
    }

    public override void Describe(string status)
    {
        base.Describe(status);
        // Escaped so square brackets in a status print as text instead of being parsed as markup.
        task.Description = Markup.Escape(status);
    }
}
