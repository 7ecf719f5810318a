using Kelvo.Platform.UI;

namespace Kelvo.Story;

/// <summary>
/// Drawn stand-ins behind the story pictures: each shows until its loader has a picture, so a picture that is slow
/// or missing in the library leaves a drawn card with its name, never an empty frame, and a picture with
/// transparent parts is not drawn over the card.
/// </summary>
public sealed class PicturePlaceholders
{
    private readonly List<(UiLoader Loader, UiElement Placeholder)> pairs = [];

    public void Add(UiLoader loader, UiElement placeholder)
    {
        placeholder.Visible = true;
        pairs.Add((loader, placeholder));
    }

    /// <summary>Called every frame by the screen.</summary>
    public void Update()
    {
        for (var i = pairs.Count - 1; i >= 0; i--)
        {
            var (loader, placeholder) = pairs[i];
            if (loader.IsDisposed || placeholder.IsDisposed)
            {
                pairs.RemoveAt(i);
                continue;
            }
            if (loader.Texture is null) continue;
            placeholder.Visible = false;
            pairs.RemoveAt(i);
        }
    }
}
