using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;

namespace Kelvo.Platform.UI;

/// <summary>How a loader fits its picture into its rectangle.</summary>
public enum LoaderFill
{
    /// <summary>Natural size, aligned.</summary>
    None,
    /// <summary>Scaled to fit inside, keeping proportions.</summary>
    Scale,
    /// <summary>Scaled to the height, keeping proportions.</summary>
    ScaleMatchHeight,
    /// <summary>Scaled to the width, keeping proportions.</summary>
    ScaleMatchWidth,
    /// <summary>Stretched to the rectangle.</summary>
    ScaleFree,
    /// <summary>Scaled to cover the rectangle, keeping proportions.</summary>
    ScaleNoBorder,
}

/// <summary>
/// An image loader: shows a package picture or component by "ui://" address, a texture set by code, or an animated
/// image. Addresses that are not "ui://" go to <see cref="LoadExternal"/>, which the app's own loader class overrides
/// (the factory in <see cref="Packages.UiPackages.LoaderFactory"/> makes every loader of every package that class).
/// </summary>
public class UiLoader : UiElement
{
    private string _url = "";
    private Texture? _texture;
    private DecodedImage? _animation;
    private float _frameTime;

    /// <summary>The address shown: "ui://package/item" or an external address.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (_url == value) return;
            _url = value;
            if (value.Length > 0 && !value.StartsWith("ui://", StringComparison.Ordinal))
            {
                // An external picture arrives later; until then (or if it never does) the old one stays.
                LoadExternal(value);
                return;
            }
            ClearContent();
            if (value.Length > 0) LoadFromPackage(value);
        }
    }

    /// <summary>The picture shown (the current frame while animating).</summary>
    public Texture? Texture
    {
        get => _texture;
        set
        {
            _animation = null;
            _texture = value;
        }
    }

    /// <summary>A component shown by a "ui://" address of a component item.</summary>
    public UiComponent? Component { get; private set; }

    /// <summary>How the picture fits the rectangle.</summary>
    public LoaderFill Fill { get; set; } = LoaderFill.Scale;

    /// <summary>Horizontal alignment of the fitted picture.</summary>
    public HorizontalAlign Align { get; set; } = HorizontalAlign.Center;

    /// <summary>Vertical alignment of the fitted picture.</summary>
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    /// <summary>A tint multiplied with the picture.</summary>
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Whether an animated image advances (on game time).</summary>
    public bool Playing { get; set; } = true;

    /// <summary>The frame of an animated image.</summary>
    public int Frame { get; private set; }

    /// <summary>Shows an animated (or still) image from its first frame.</summary>
    public void SetImage(DecodedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        _animation = image.IsAnimated ? image : null;
        _texture = image.First;
        Frame = 0;
        _frameTime = 0;
    }

    /// <summary>The rectangle the picture is drawn in, in the loader's own coordinates.</summary>
    public (float X, float Y, float Width, float Height) ContentRect
    {
        get
        {
            if (_texture == null) return (0, 0, 0, 0);
            float tw = _texture.Width, th = _texture.Height;
            float sx = 1, sy = 1;
            switch (Fill)
            {
                case LoaderFill.Scale: sx = sy = Math.Min(Width / tw, Height / th); break;
                case LoaderFill.ScaleMatchHeight: sx = sy = Height / th; break;
                case LoaderFill.ScaleMatchWidth: sx = sy = Width / tw; break;
                case LoaderFill.ScaleFree: sx = Width / tw; sy = Height / th; break;
                case LoaderFill.ScaleNoBorder: sx = sy = Math.Max(Width / tw, Height / th); break;
            }
            var w = tw * sx;
            var h = th * sy;
            var x = Align switch { HorizontalAlign.Center => (Width - w) / 2, HorizontalAlign.Right => Width - w, _ => 0f };
            var y = VerticalAlign switch { VerticalAlign.Middle => (Height - h) / 2, VerticalAlign.Bottom => Height - h, _ => 0f };
            return (x, y, w, h);
        }
    }

    /// <summary>Loads an address that is not "ui://". The toolkit's own loader cannot fetch anything and logs a
    /// warning; the app's loader class downloads the picture and sets <see cref="Texture"/>.</summary>
    protected virtual void LoadExternal(string url) =>
        Log.Warning($"Loader \"{Name}\" cannot load \"{url}\": no loader class for external addresses is registered.");

    private void LoadFromPackage(string url)
    {
        var packages = Engine.Packages;
        var item = packages.ResolveUrl(url);
        if (item.IsPicture) _texture = packages.GetPicture(url);
        else
        {
            Component = packages.CreateObject(item.Package.Name, item.Name) as UiComponent
                        ?? throw new InvalidOperationException($"\"{url}\" is not a component.");
            Component.SetSize(Width, Height);
        }
    }

    private void ClearContent()
    {
        _texture = null;
        _animation = null;
        Component?.DisposeCore();
        Component = null;
    }

    internal void Advance(float dt)
    {
        if (_animation == null || !Playing || dt <= 0) return;
        _frameTime += dt;
        var frames = _animation.FrameSeconds;
        while (_frameTime >= frames[Frame] && frames[Frame] > 0)
        {
            _frameTime -= frames[Frame];
            Frame = (Frame + 1) % frames.Count;
        }
        _texture = _animation.Frames[Frame];
    }

    internal override void PerformLayout()
    {
        Advance(UiRoot.FrameDelta);
        Component?.PerformLayout();
    }

    internal override void CollectTextures(HashSet<Texture> into)
    {
        if (_texture != null) into.Add(_texture);
        if (_animation != null) foreach (var f in _animation.Frames) into.Add(f);
        Component?.CollectTextures(into);
    }

    /// <inheritdoc />
    protected override void OnSizeChanged() => Component?.SetSize(Width, Height);

    /// <inheritdoc />
    protected override void OnDispose() => ClearContent();
}
