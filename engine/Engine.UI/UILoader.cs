using Engine.Content;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Shows a picture named by <see cref="Url"/>: "ui://Package/image" is an image of a loaded package; anything else is
/// external and goes through <see cref="LoadExternal"/>, which subclasses override (the built-in version reads a built-in
/// texture by path). The loader lets go of an external picture through <see cref="FreeExternal"/> when the URL changes,
/// a new picture replaces it, or the loader is disposed.
/// </summary>
public class UILoader : UIElement
{
    /// <summary>The start of a URL that names an image of a UI package ("ui://Package/image").</summary>
    public const string PackageUrlPrefix = "ui://";

    private string _url = "";
    private bool _textureIsExternal;

    /// <summary>An empty loader.</summary>
    public UILoader()
    {
        Touchable = false;
    }

    /// <summary>The picture to show: "ui://Package/image", or an external name that a registered loader class resolves.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            ClearContent();
            _url = value;
            LoadContent();
        }
    }

    /// <summary>The picture shown, once loaded.</summary>
    public UITexture? Texture { get; private set; }

    /// <summary>Where the loading stands.</summary>
    public LoaderState State { get; private set; } = LoaderState.Empty;

    /// <summary>How the picture fits the box.</summary>
    public LoaderFill Fill { get; set; } = LoaderFill.Scale;

    /// <summary>The tint multiplied into the picture.</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Draws a crossed box while the load has failed.</summary>
    public bool ShowErrorSign { get; set; } = true;

    /// <summary>Counts failure notifications (diagnostics and tests).</summary>
    public int FailureCount { get; private set; }

    /// <summary>Loads the current URL again.</summary>
    public void Reload()
    {
        ClearContent();
        LoadContent();
    }

    /// <summary>Called when the URL is not a package item. Report with <see cref="OnExternalLoadSuccess"/> or <see cref="OnExternalLoadFailed"/>.</summary>
    protected virtual void LoadExternal()
    {
        var tex = BuiltinResources.FindFile(_url, ".png", "") != null ? BuiltinResources.LoadTexture(_url) : null;
        if (tex != null) OnExternalLoadSuccess(new UITexture(tex));
        else OnExternalLoadFailed();
    }

    /// <summary>Called when the loader lets go of an external picture it showed.</summary>
    protected virtual void FreeExternal(UITexture texture)
    {
    }

    /// <summary>Called by a loader class when its picture arrived.</summary>
    protected void OnExternalLoadSuccess(UITexture texture)
    {
        if (IsDisposed) return;
        if (Texture != null && _textureIsExternal && !ReferenceEquals(Texture, texture))
        {
            var old = Texture;
            Texture = null;
            FreeExternal(old);
        }
        Texture = texture;
        _textureIsExternal = true;
        State = LoaderState.Loaded;
    }

    /// <summary>Called by a loader class when its picture could not be had.</summary>
    protected void OnExternalLoadFailed()
    {
        FailureCount++;
        if (IsDisposed) return;
        State = LoaderState.Failed;
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        if (IsDisposed) return;
        ClearContent();
        base.Dispose();
    }

    private void ClearContent()
    {
        var old = Texture;
        var external = _textureIsExternal;
        Texture = null;
        _textureIsExternal = false;
        State = LoaderState.Empty;
        if (old != null && external) FreeExternal(old);
    }

    private void LoadContent()
    {
        if (_url.Length == 0) return;
        State = LoaderState.Loading;
        if (_url.StartsWith(PackageUrlPrefix, StringComparison.Ordinal))
        {
            var tex = UIPackages.GetImageByUrl(_url);
            Texture = tex;
            State = tex != null ? LoaderState.Loaded : LoaderState.Failed;
            if (tex == null) FailureCount++;
            return;
        }
        LoadExternal();
    }

    /// <inheritdoc/>
    protected override void Draw(IUIRenderer renderer, Rect box, float alpha)
    {
        if (State == LoaderState.Failed && ShowErrorSign)
        {
            renderer.StrokeRect(box, Fade(new Color32(200, 60, 60, 200), alpha), 2, 0);
            var s = Math.Min(box.Width, box.Height) * 0.3f;
            var c = new Rect(box.X + box.Width / 2 - s / 2, box.Y + box.Height / 2 - s / 2, s, s);
            renderer.DrawText("×", c, new TextStyle(UISettings.DefaultFont, s, Fade(new Color32(200, 60, 60, 220), alpha),
                TextAlign.Center, VerticalAlign.Middle, Color32.Clear, 0, Color32.Clear, 0));
            return;
        }
        if (Texture == null || !Texture.Texture.IsAlive || Texture.Width <= 0 || Texture.Height <= 0) return;
        var src = Texture.Region;
        var dst = box;
        switch (Fill)
        {
            case LoaderFill.None:
                dst = new Rect(box.X, box.Y, src.Width, src.Height);
                break;
            case LoaderFill.Scale:
                {
                    var k = Math.Min(box.Width / src.Width, box.Height / src.Height);
                    dst = new Rect(box.X + (box.Width - src.Width * k) / 2, box.Y + (box.Height - src.Height * k) / 2, src.Width * k, src.Height * k);
                    break;
                }
            case LoaderFill.ScaleCover:
                {
                    // Crop the source so that it covers the box without distortion.
                    var k = Math.Max(box.Width / src.Width, box.Height / src.Height);
                    var sw = box.Width / k;
                    var sh = box.Height / k;
                    src = new Rect(src.X + (src.Width - sw) / 2, src.Y + (src.Height - sh) / 2, sw, sh);
                    break;
                }
        }
        renderer.DrawTexture(Texture.Texture, src, dst, Fade(Color, alpha));
    }
}
