using Engine.Graphics;
using Engine.Hosting;
using Engine.UI;
using GameCommon;
using GameCore.Content;

namespace GameCore.UI;

/// <summary>
/// The game's UI packages live in the default asset package (not among the built-in resources), so they are read
/// from there and handed to the toolkit as JSON. Pictures of the asset packages are bound to image elements by name.
/// </summary>
public static class GameUI
{
    static GameUI() => ProcessState.Register(Added.Clear);

    // The UI packages added from the default package, by location, with the name each was added under.
    private static readonly Dictionary<string, string> Added = new(StringComparer.Ordinal);

    /// <summary>Adds the UI package stored at <paramref name="location"/> of the default package; false (logged) when it is missing.</summary>
    public static bool AddPackage(string location)
    {
        // Code loaded by a reload finds the package its predecessor added, and reloads it as its own.
        if (UIPackages.GetByName(PackageNameOf(location)) != null)
        {
            Added[location] = PackageNameOf(location);
            return true;
        }
        var json = GameAssets.LoadText(GameAssets.DefaultPackage, location);
        if (json == null) return false;
        var package = UIPackages.AddPackageJson(json, GameAssets.DefaultPackage + "/" + location);
        if (package == null) return false;
        Added[location] = package.Name;
        return true;
    }

    /// <summary>Reads every UI package added from the default package again (after the package was reloaded). A package
    /// that no longer reads keeps its previous version, so the screens can still be built.</summary>
    public static void ReloadPackages()
    {
        foreach (var (location, name) in Added.ToList())
        {
            var json = GameAssets.LoadText(GameAssets.DefaultPackage, location);
            if (json == null || UIPackages.AddPackageJson(json, GameAssets.DefaultPackage + "/" + location) == null)
                GameLogger.Error($"[GameUI] {location} did not read again; the screens keep the previous version of {name}");
        }
    }

    /// <summary>Creates a component and shows it over the whole stage, following the stage's size.</summary>
    public static UIPanel? Show(string package, string component)
    {
        var view = UIPackages.CreateObject(package, component);
        if (view == null) return null;
        UIStage.Root.AddChild(view);
        view.MakeFullScreen();
        view.AddRelation(UIStage.Root, RelationKind.Size);
        return view;
    }

    /// <summary>
    /// Shows a picture of the default package in the named placeholder group of <paramref name="view"/>: the picture
    /// fills the group's box.
    /// </summary>
    public static UIImage? BindImage(UIPanel view, string path, string location)
    {
        var tex = GameAssets.LoadTexture(GameAssets.DefaultPackage, location);
        return tex == null ? null : BindImage(view, path, new UITexture(tex));
    }

    /// <summary>
    /// Shows <paramref name="texture"/> in the named placeholder group of <paramref name="view"/>, covering its box
    /// without distortion (centred, the overflow clipped), also after the box changes shape (a landscape window).
    /// </summary>
    public static UIImage? BindImage(UIPanel view, string path, UITexture texture)
    {
        var slot = view.GetChild<UIPanel>(path);
        if (slot == null)
        {
            GameLogger.Warning($"[GameUI] {view.SourceComponent} has no picture slot {path}");
            return null;
        }
        var image = slot.GetChild<UIImage>("picture") ?? slot.AddChild(new UIImage { Name = "picture", Touchable = false });
        image.Texture = texture;
        slot.ClipChildren = true;
        Cover(slot, image);
        if (image.Data == null)
        {
            image.Data = slot;
            slot.SizeChanged += (_, _) => Cover(slot, image);
        }
        return image;
    }

    private static void Cover(UIPanel slot, UIImage image)
    {
        if (image.Texture is not { Width: > 0, Height: > 0 } t) return;
        var k = Math.Max(slot.Width / t.Width, slot.Height / t.Height);
        image.SetSize(t.Width * k, t.Height * k);
        image.SetXY((slot.Width - image.Width) / 2, (slot.Height - image.Height) / 2);
    }

    /// <summary>A named child that must exist; a missing one is logged and a detached stand-in is returned so the caller goes on.</summary>
    public static T Require<T>(UIPanel view, string path) where T : UIElement, new()
    {
        var e = view.GetChild<T>(path);
        if (e != null) return e;
        GameLogger.Error($"[GameUI] {view.SourceComponent} has no {typeof(T).Name} \"{path}\"");
        return new T();
    }

    /// <summary>A centred, outlined text field for labels made in code.</summary>
    public static UIText Label(string text, float fontSize, Color32 color, TextAlign align = TextAlign.Center) => new()
    {
        Text = text,
        FontSize = fontSize,
        Color = color,
        Align = align,
        VerticalAlign = VerticalAlign.Middle,
        OutlineColor = new Color32(0, 0, 0, 200),
        OutlineWidth = 2,
    };

    private static string PackageNameOf(string location)
    {
        var name = Path.GetFileNameWithoutExtension(location);
        return name;
    }
}
