/*
 * Builds a tree of UI elements from a component's JSON, recursing between BuildComponent,
 * AddChildren and BuildElement. A reference to another component goes through BuildReference,
 * which starts a new builder for the package that owns it, so image names and unqualified
 * references resolve there. The depth passed along these calls is what stops components that
 * contain themselves. Relations and anchors react to size changes only, so a container is sized
 * before its children are added, and a child is placed and sized before it is tied to its parent.
 * Bad input doesn't stop the build: the value falls back to a default or the element is left out,
 * with an error logged in some cases.
 */
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Logging;

namespace Engine.UI;

/// <summary>Turns the JSON description of a component into elements.</summary>
internal sealed class UIComponentBuilder
{
    /// <summary>
    /// The deepest level at which BuildComponent still builds. Containers count as levels too,
    /// because AddChildrenAfterSize and the scroll case also raise the depth.
    /// </summary>
    private const int MaxNesting = 16;
    private readonly WidgetPackage _package;

    public UIComponentBuilder(WidgetPackage package) => _package = package;

    /// <summary>
    /// Returns null only when depth exceeds MaxNesting. A component that directly contains itself,
    /// started at depth 0, is built at depths 0 to 16 and refused at 17; the innermost copy then
    /// simply lacks that child.
    /// </summary>
    public UIPanel? BuildComponent(string name, JsonObject desc, int depth)
    {
        if (depth > MaxNesting)
        {
            Log.Error($"UI package \"{_package.Name}\": component \"{name}\" nests itself too deeply");
            return null;
        }
        // The source is written as "package/component", the same form BuildReference accepts.
        var panel = new UIPanel { Name = name, SourceComponent = _package.Name + "/" + name };
        ApplyPanel(panel, desc);
        // Must come before AddChildren. If the panel grew from 0 to 100 wide afterwards, an 80
        // wide child with a "width" relation would take the change of 100 and end up 180 wide.
        panel.SetSize(Num(desc, "width", 100), Num(desc, "height", 100));
        AddChildren(panel, desc, depth);
        return panel;
    }

    /// <summary>
    /// Entries that are not objects are skipped silently, and a child that BuildElement can't make
    /// is left out while its siblings are still built.
    /// </summary>
    private void AddChildren(UIPanel panel, JsonObject desc, int depth)
    {
        if (desc["children"] is not JsonArray children) return;
        foreach (var node in children)
        {
            if (node is not JsonObject cd) continue;
            var child = BuildElement(cd, depth);
            if (child == null) continue;
            panel.AddChild(child);
            // Relations are added once the child has its final size, and they target the panel
            // that holds it; in a scroll view that is the content panel, not the view. Several may
            // be combined, such as "right" with "center-y". Entries that are not strings are
            // ignored.
            if (cd["relations"] is JsonArray rels)
                foreach (var r in rels)
                    if (r is JsonValue rv && rv.TryGetValue<string>(out var rs))
                    {
                        if (ParseRelation(rs) is { } kind) child.AddRelation(panel, kind);
                        else Log.Error($"UI package \"{_package.Name}\": unknown relation \"{rs}\" on \"{child.Name}\"");
                    }
        }
    }

    /// <summary>
    /// The switch creates the element and sets what is particular to its type; the code after it
    /// applies the settings shared by all types. Returns null, after an error has been logged, for
    /// an unknown or missing type and for a reference that can't be built.
    /// </summary>
    private UIElement? BuildElement(JsonObject d, int depth)
    {
        var type = Str(d, "type", "");
        UIElement? e;
        switch (type)
        {
            case "shape":
                e = new UIShape
                {
                    Kind = Str(d, "kind", "rect") == "ellipse" ? ShapeKind.Ellipse : ShapeKind.Rect,
                    FillColor = Col(d, "fill") ?? Color32.White,
                    GradientColor = Col(d, "gradient"),
                    CornerRadius = Num(d, "radius", 0),
                    StrokeColor = Col(d, "stroke") ?? Color32.Clear,
                    StrokeWidth = Num(d, "strokeWidth", 0),
                };
                break;
            case "text":
                {
                    var t = new UIText { Text = Str(d, "text", "") };
                    ApplyTextStyle(t, d);
                    e = t;
                    break;
                }
            case "button":
                {
                    var b = new UIButton
                    {
                        Title = Str(d, "title", ""),
                        FontSize = Num(d, "fontSize", 28),
                        Font = Str(d, "font", ""),
                        TitleColor = Col(d, "titleColor") ?? Color32.White,
                        TitleOutlineColor = Col(d, "titleOutline") ?? Color32.Clear,
                        TitleOutlineWidth = Num(d, "titleOutlineWidth", 0),
                        Color = Col(d, "color") ?? new Color32(70, 130, 220, 255),
                        GradientColor = Col(d, "gradient"),
                        CornerRadius = Num(d, "radius", 0),
                        StrokeColor = Col(d, "stroke") ?? Color32.Clear,
                        StrokeWidth = Num(d, "strokeWidth", 0),
                    };
                    // A button is a panel, so it may hold children such as icons. Without a
                    // "width" or "height" it gets 100 here, and the shared sizing below then keeps
                    // that value.
                    AddChildrenAfterSize(b, d, depth);
                    e = b;
                    break;
                }
            case "progress":
                e = new UIProgressBar
                {
                    Max = Num(d, "max", 100),
                    Value = Num(d, "value", 0),
                    TrackColor = Col(d, "track") ?? new Color32(0, 0, 0, 140),
                    FillColor = Col(d, "fill") ?? new Color32(80, 200, 255, 255),
                    FillGradientColor = Col(d, "fillGradient"),
                    HighlightColor = Col(d, "highlight") ?? Color32.Clear,
                    StrokeColor = Col(d, "stroke") ?? Color32.Clear,
                    StrokeWidth = Num(d, "strokeWidth", 0),
                    CornerRadius = Num(d, "radius", 0),
                    Inset = Num(d, "inset", 0),
                };
                break;
            case "loader":
                {
                    // UISettings supplies the loader, so its concrete type is decided there.
                    // "fill" is a fitting mode here, whereas for a shape or progress bar it is a
                    // colour.
                    var l = UISettings.CreateLoader();
                    l.Fill = Str(d, "fill", "scale") switch
                    {
                        "none" => LoaderFill.None,
                        "cover" => LoaderFill.ScaleCover,
                        "stretch" => LoaderFill.Stretch,
                        _ => LoaderFill.Scale,
                    };
                    l.Color = Col(d, "color") ?? Color32.White;
                    l.ShowErrorSign = Bool(d, "errorSign", true);
                    e = l;
                    break;
                }
            case "image":
                {
                    // A source that starts with the package URL prefix is looked up across
                    // packages; anything else is an image name in this builder's package.
                    var src = Str(d, "src", "");
                    e = new UIImage
                    {
                        Texture = src.StartsWith(UILoader.PackageUrlPrefix, StringComparison.Ordinal) ? UIPackages.GetImageByUrl(src) : _package.GetImage(src),
                        Color = Col(d, "color") ?? Color32.White,
                    };
                    break;
                }
            case "group":
                {
                    // Groups don't go through ApplyPanel, so "background", "radius", "opaque" and
                    // "clip" have no effect on them.
                    var g = new UIGroup();
                    AddChildrenAfterSize(g, d, depth);
                    e = g;
                    break;
                }
            case "panel":
                {
                    var p = new UIPanel();
                    ApplyPanel(p, d);
                    AddChildrenAfterSize(p, d, depth);
                    e = p;
                    break;
                }
            case "stack":
                {
                    var st = new UIStack
                    {
                        Direction = ParseAxis(d),
                        Spacing = Num(d, "spacing", 0),
                        Padding = Pad(d),
                        Align = ParseAlign(Str(d, "align", "start")),
                        Justify = ParseAlign(Str(d, "justify", "start")),
                        FitContent = Bool(d, "fit", true),
                    };
                    ApplyPanel(st, d);
                    AddChildrenAfterSize(st, d, depth);
                    e = st;
                    break;
                }
            case "scroll":
                {
                    var sv = new UIScrollView();
                    ApplyScroll(sv, d);
                    sv.SetSize(Num(d, "width", 100), Num(d, "height", 100));
                    // The children live in the content panel, so it needs its starting size before
                    // they are added and relate to it.
                    sv.Content.SetSize(sv.Width, sv.Height);
                    AddChildren(sv.Content, d, depth + 1);
                    e = sv;
                    break;
                }
            case "list":
                {
                    var list = new UIList { ItemSize = Num(d, "itemSize", 60), Spacing = Num(d, "spacing", 0) };
                    ApplyScroll(list, d);
                    var item = Str(d, "item", "");
                    // Items are built when the factory is called, not now. The captured depth
                    // keeps the nesting limit working even for a list whose item contains the same
                    // list. An item that can't be built becomes an empty panel, so the factory
                    // never returns null.
                    if (item.Length > 0) list.ItemFactory = () => BuildReference(item, depth) ?? new UIPanel();
                    e = list;
                    break;
                }
            case "component":
                {
                    var refName = Str(d, "component", "");
                    e = BuildReference(refName, depth);
                    if (e == null) return null;
                    break;
                }
            default:
                Log.Error($"UI package \"{_package.Name}\": unknown element type \"{type}\"");
                return null;
        }

        // A referenced component keeps its component name unless the reference gives its own
        // "name".
        e.Name = Str(d, "name", e.Name);
        e.SetXY(Num(d, "x", 0), Num(d, "y", 0));
        // The four container types already have their size, and setting it again would undo any
        // change made while children were added. Other elements keep their current size where the
        // JSON gives none, or get 100 by 30 if they have none. A referenced component 200 wide,
        // given "width" 300, is resized here, and its children follow the change of 100.
        if (e is not UIPanel || type is not ("group" or "panel" or "stack" or "scroll"))
            e.SetSize(Num(d, "width", e.Width > 0 ? e.Width : 100), Num(d, "height", e.Height > 0 ? e.Height : 30));
        e.Visible = Bool(d, "visible", true);
        e.Alpha = Num(d, "alpha", 1);
        // Set only when the key is present, so that each type keeps its own default. A present
        // value that is not a boolean counts as true.
        if (d.ContainsKey("touchable")) e.Touchable = Bool(d, "touchable", true);
        e.SortingOrder = (int)Num(d, "sortingOrder", 0);
        // Takes a named anchor or an array of exactly four numbers. An unknown name is logged; any
        // other form is ignored and leaves the anchor unset.
        if (d["anchor"] is JsonValue av && av.TryGetValue<string>(out var anchor))
        {
            if (Anchors.Parse(anchor) is { } a) e.Anchor = a;
            else Log.Error($"UI package \"{_package.Name}\": unknown anchor \"{anchor}\" on \"{e.Name}\"");
        }
        else if (d["anchor"] is JsonArray { Count: 4 } aa && aa.All(n => n is JsonValue nv && nv.TryGetValue<double>(out _)))
        {
            e.Anchor = new Anchors((float)aa[0]!.GetValue<double>(), (float)aa[1]!.GetValue<double>(), (float)aa[2]!.GetValue<double>(), (float)aa[3]!.GetValue<double>());
        }
        // The URL is set last, so an external loader sees its final size and name.
        if (e is UILoader loader) loader.Url = Str(d, "url", "");
        return e;
    }

    /// <summary>Groups and panels take their size before their children, so the children's relations start from it.</summary>
    private void AddChildrenAfterSize(UIPanel p, JsonObject d, int depth)
    {
        p.SetSize(Num(d, "width", 100), Num(d, "height", 100));
        // A panel at depth 3 builds its children at 4, and a component referenced among them is
        // built at 5.
        AddChildren(p, d, depth + 1);
    }

    /// <summary>
    /// "name" is looked up in this package and "package/name" in the named one, split at the first
    /// slash: "a/b/c" means component "b/c" of package "a". If that package is unknown, the part
    /// after the slash is tried in this package. A leading slash does not split.
    /// </summary>
    private UIPanel? BuildReference(string refName, int depth)
    {
        var package = _package;
        var compName = refName;
        var slash = refName.IndexOf('/');
        if (slash > 0)
        {
            package = UIPackages.GetByName(refName[..slash]) ?? _package;
            compName = refName[(slash + 1)..];
        }
        var desc = package.ComponentDescription(compName);
        if (desc == null)
        {
            Log.Error($"UI package \"{_package.Name}\": referenced component \"{refName}\" not found");
            return null;
        }
        return new UIComponentBuilder(package).BuildComponent(compName, desc, depth + 1);
    }

    private void ApplyPanel(UIPanel p, JsonObject d)
    {
        p.BackgroundColor = Col(d, "background");
        p.CornerRadius = Num(d, "radius", 0);
        p.Opaque = Bool(d, "opaque", false);
        p.ClipChildren = Bool(d, "clip", false);
    }

    private void ApplyScroll(UIScrollView v, JsonObject d)
    {
        ApplyPanel(v, d);
        // Must follow ApplyPanel, which sets clipping from "clip"; scroll views and lists clip
        // whatever the JSON says.
        v.ClipChildren = true;
        v.Direction = ParseAxis(d);
        v.Inertia = Bool(d, "inertia", true);
    }

    private static Axis ParseAxis(JsonObject d) => Str(d, "direction", "vertical") == "horizontal" ? Axis.Horizontal : Axis.Vertical;

    private static StackAlign ParseAlign(string s) => s switch
    {
        "center" => StackAlign.Center,
        "end" => StackAlign.End,
        "stretch" => StackAlign.Stretch,
        _ => StackAlign.Start,
    };

    /// <summary>"padding": one number for every edge, or [left, top, right, bottom].</summary>
    private static Insets Pad(JsonObject d)
    {
        // An entry that is not a number counts as 0. An array of another length fails this test,
        // and Num then yields 0 for every edge.
        if (d["padding"] is JsonArray { Count: 4 } a)
        {
            float At(int i) => a[i] is JsonValue v && v.TryGetValue<double>(out var n) ? (float)n : 0;
            return new Insets(At(0), At(1), At(2), At(3));
        }
        return Insets.All(Num(d, "padding", 0));
    }

    private void ApplyTextStyle(UIText t, JsonObject d)
    {
        t.Font = Str(d, "font", "");
        t.FontSize = Num(d, "fontSize", 24);
        t.Color = Col(d, "color") ?? Color32.White;
        t.Align = Str(d, "align", "left") switch { "center" => TextAlign.Center, "right" => TextAlign.Right, _ => TextAlign.Left };
        t.VerticalAlign = Str(d, "valign", "top") switch { "middle" => VerticalAlign.Middle, "bottom" => VerticalAlign.Bottom, _ => VerticalAlign.Top };
        t.OutlineColor = Col(d, "outline") ?? Color32.Clear;
        // The default width depends on the colour read just before: 2 when the outline is visible,
        // otherwise 0. The shadow offset works the same way. A button's title outline has no such
        // default and needs its width given.
        t.OutlineWidth = Num(d, "outlineWidth", t.OutlineColor.A > 0 ? 2 : 0);
        t.ShadowColor = Col(d, "shadow") ?? Color32.Clear;
        t.ShadowOffset = Num(d, "shadowOffset", t.ShadowColor.A > 0 ? 2 : 0);
    }

    /// <summary>
    /// Matches exact lower-case names; null lets the caller log the unknown one with the element's
    /// name.
    /// </summary>
    internal static RelationKind? ParseRelation(string s) => s switch
    {
        "width" => RelationKind.Width,
        "height" => RelationKind.Height,
        "size" => RelationKind.Size,
        "right" => RelationKind.Right,
        "bottom" => RelationKind.Bottom,
        "center-x" => RelationKind.CenterX,
        "center-y" => RelationKind.CenterY,
        _ => null,
    };

    /// <summary>
    /// Str, Num and Bool return the default for a missing key, a null or a value of another type,
    /// without logging. A number written as a string, such as "12", therefore gives Num's default.
    /// </summary>
    private static string Str(JsonObject d, string key, string def) =>
        d[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : def;

    private static float Num(JsonObject d, string key, float def) =>
        d[key] is JsonValue v && v.TryGetValue<double>(out var n) ? (float)n : def;

    private static bool Bool(JsonObject d, string key, bool def) =>
        d[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : def;

    /// <summary>
    /// Null means no usable colour, and callers either substitute a default or leave the colour
    /// unset. A missing or non-string value is silent; only text that FromHex rejects with a
    /// FormatException is logged.
    /// </summary>
    private Color32? Col(JsonObject d, string key)
    {
        if (d[key] is not JsonValue v || !v.TryGetValue<string>(out var s)) return null;
        try
        {
            return Color32.FromHex(s);
        }
        catch (FormatException e)
        {
            Log.Error($"UI package \"{_package.Name}\": {e.Message}");
            return null;
        }
    }
}
