using Kelvo.Platform.UI;

namespace Kelvo.Learn.Lesson;

/// <summary>
/// The motion that goes with every answer: what the child tapped bounces for a right answer and shakes from side
/// to side for a wrong one. Built as a transition of the screen's top component, so it runs on game time like the
/// packages' own animations, and replaced by the next answer's.
/// </summary>
public sealed class AnswerMotion
{
    public const string TransitionName = "AnswerMotion";
    public const float Seconds = 0.45f;
    private const float BounceScale = 1.15f, ShakeDistance = 16;

    private readonly UiComponent owner;
    private UiTransition? current;

    public AnswerMotion(UiComponent owner) => this.owner = owner;

    /// <summary>The last motion, while it runs.</summary>
    public UiTransition? Playing => current is { Playing: true } ? current : null;

    /// <summary>Moves the named children of the owner (a bounce or a shake, each around where it rests).</summary>
    public void Play(bool right, params UiElement[] targets)
    {
        Stop();
        var items = new List<TweenItem>();
        foreach (var target in targets)
        {
            if (right)
            {
                // Scaled around its middle, so it grows in place.
                target.SetPivot(0.5f, 0.5f);
                items.Add(new TweenItem(target.Name, TweenProperty.Scale, 0, 0.15f, 1, BounceScale, Ease.QuadOut));
                items.Add(new TweenItem(target.Name, TweenProperty.Scale, 0.15f, Seconds - 0.15f, BounceScale, 1, Ease.BackOut));
            }
            else
            {
                var x = target.X;
                float[] stops = [x, x - ShakeDistance, x + ShakeDistance, x - ShakeDistance / 2, x];
                var step = Seconds / (stops.Length - 1);
                for (var i = 0; i < stops.Length - 1; i++)
                    items.Add(new TweenItem(target.Name, TweenProperty.X, i * step, step, stops[i], stops[i + 1], Ease.QuadInOut));
            }
        }
        current = owner.AddTransition(new UiTransition(TransitionName, items));
        current.Play();
    }

    /// <summary>Ends the last motion where it started (the targets back at rest).</summary>
    public void Stop()
    {
        if (current is null) return;
        current.Stop(setToComplete: true);
        owner.RemoveTransition(current);
        current = null;
    }
}
