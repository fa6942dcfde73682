/*
 * Checks where stacks, anchored elements, lists and scroll views put their content, against
 * positions and sizes worked out by hand. Each test opens a world through Fixture.Start, builds
 * its elements, then changes a size, a collection or the pointer and reads the layout back at
 * once; frames are run just where time matters, in the drag and glide test. Stack and anchor cases
 * come from theory tables, and the two list tests share TenThousandRows. UIStage, Screen and
 * UIPackages are static, so the tests act on shared state and rely on the assembly running them
 * one at a time.
 */
using System.Collections.ObjectModel;
using Engine.Graphics;
using Engine.Platform;

namespace Engine.UI.Tests;

public class ContainerTests
{
    /// <summary>
    /// The size is set explicitly so that a layout has a definite width and height to work from;
    /// the name lets a test find the shape again with GetChild.
    /// </summary>
    private static UIShape Box(string name, float w, float h)
    {
        var s = new UIShape { Name = name };
        s.SetSize(w, h);
        return s;
    }

    /// <summary>
    /// X and Y are relative to the parent, so expected rectangles do not depend on where the
    /// container itself sits. The comparison is exact, which holds because the expected values are
    /// whole numbers.
    /// </summary>
    private static Rect Local(UIElement e) => new(e.X, e.Y, e.Width, e.Height);

    /// <summary>
    /// Columns are axis, alignment, padding, then the expected rectangles of child a (50x20), child
    /// b (80x30) and the stack. Insets are left, top, right, bottom: in the Center row, (0, 4, 20,
    /// 6) leaves 200 - 0 - 20 = 180 across, so a sits at (180 - 50) / 2 = 65 and b at 50. Along the
    /// axis, b starts at 4 + 20 + 5 = 29 and the stack ends at 29 + 30 + 6 = 65.
    /// </summary>
    public static TheoryData<Axis, StackAlign, Insets, Rect, Rect, Rect> StackCases => new()
    {
        // Vertical, left-aligned, padding 10 and spacing 5; the stack's height fits its children.
        { Axis.Vertical, StackAlign.Start, Insets.All(10), new(10, 10, 50, 20), new(10, 35, 80, 30), new(0, 0, 200, 75) },
        { Axis.Vertical, StackAlign.Center, new(0, 4, 20, 6), new(65, 4, 50, 20), new(50, 29, 80, 30), new(0, 0, 200, 65) },
        { Axis.Vertical, StackAlign.End, Insets.All(0), new(150, 0, 50, 20), new(120, 25, 80, 30), new(0, 0, 200, 55) },
        { Axis.Vertical, StackAlign.Stretch, Insets.All(10), new(10, 10, 180, 20), new(10, 35, 180, 30), new(0, 0, 200, 75) },
        // Horizontal: the stack's width fits, the cross axis is its height (100).
        { Axis.Horizontal, StackAlign.Start, Insets.All(10), new(10, 10, 50, 20), new(65, 10, 80, 30), new(0, 0, 155, 100) },
        { Axis.Horizontal, StackAlign.Center, Insets.All(0), new(0, 40, 50, 20), new(55, 35, 80, 30), new(0, 0, 135, 100) },
        { Axis.Horizontal, StackAlign.Stretch, Insets.All(10), new(10, 10, 50, 80), new(65, 10, 80, 80), new(0, 0, 155, 100) },
    };

    [Theory]
    [MemberData(nameof(StackCases))]
    public void AStackPlacesItsChildrenByAxisAlignmentPaddingAndSpacing(Axis axis, StackAlign align, Insets padding, Rect first, Rect second, Rect stack)
    {
        using var world = Fixture.Start();
        var s = new UIStack { Direction = axis, Align = align, Padding = padding, Spacing = 5 };
        // The stack fits its content along its direction, so one of these two numbers is replaced:
        // the height in the vertical cases, the width in the horizontal ones. The other stays and
        // is the room used for alignment.
        s.SetSize(200, 100);
        var a = s.AddChild(Box("a", 50, 20));
        // Sits between a and b on purpose. If a hidden child still counted, its 500 or even one
        // extra spacing of 5 would show in b's position and in the stack's size.
        var hidden = s.AddChild(Box("hidden", 500, 500));
        hidden.Visible = false; // takes no place
        var b = s.AddChild(Box("b", 80, 30));

        Assert.Equal(first, Local(a));
        Assert.Equal(second, Local(b));
        Assert.Equal(stack, Local(s));
    }

    /// <summary>
    /// Covers two uses of a stack: nested fitting stacks, where a size change must travel from the
    /// inner one to the outer one, and a fixed-size bar, where Justify decides where the run of
    /// children begins.
    /// </summary>
    [Fact]
    public void AGrowingStackInsideAStackPushesWhatFollowsAndJustifyPlacesAFixedRun()
    {
        using var world = Fixture.Start();
        var screen = new UIStack { Spacing = 10 };
        screen.SetSize(300, 0);
        var rows = screen.AddChild(new UIStack { Name = "rows" });
        rows.SetSize(300, 0);
        var button = screen.AddChild(Box("button", 100, 40));
        // The rows are added after the button, so the button has to move as the inner stack grows.
        // Six rows of 50 without spacing make 300, plus the outer spacing of 10 gives 310; with
        // the button's 40 the screen is 350 high.
        for (var i = 0; i < 6; i++) rows.AddChild(Box("row" + i, 300, 50));
        Assert.Equal(new Rect(0, 310, 100, 40), Local(button)); // the sixth row pushed the button down
        Assert.Equal(350, screen.Height);

        // Hiding a row and resizing another must both trigger a new layout: 20 + 4 * 50 = 220 for
        // the rows, plus 10 puts the button at 230.
        rows.GetChild("row0")!.Visible = false;
        rows.GetChild("row1")!.SetSize(300, 20);
        Assert.Equal(230, button.Y);

        // FitContent is off so the bar keeps its width of 300 and has room left to share out. The
        // run is 60 + 10 + 60 = 130, so End starts it at 300 - 130 = 170 and Center at 170 / 2 =
        // 85.
        var bar = new UIStack { Direction = Axis.Horizontal, FitContent = false, Justify = StackAlign.End, Spacing = 10 };
        bar.SetSize(300, 40);
        var ok = bar.AddChild(Box("ok", 60, 40));
        var cancel = bar.AddChild(Box("cancel", 60, 40));
        Assert.Equal((170f, 240f), (ok.X, cancel.X));
        bar.Justify = StackAlign.Center;
        Assert.Equal((85f, 155f), (ok.X, cancel.X));
        // With one child left no spacing counts, so the centred run starts at (300 - 60) / 2 =
        // 120.
        bar.RemoveChild(cancel);
        Assert.Equal(120, ok.X);
    }

    /// <summary>
    /// The turn changes the parent by +584 in width and -584 in height. An edge moves by its anchor
    /// fraction of that change: bottom-right gives x 40 + 584 = 624 and y 60 - 584 = -524, center
    /// takes half, 40 + 292 = 332 and 60 - 292 = -232. Where the two edges of an axis have
    /// different fractions the size changes, as in stretch: 100 + 584 = 684 wide and 650 - 584 = 66
    /// high.
    /// </summary>
    public static TheoryData<string, Rect> AnchorCases => new()
    {
        // Each element starts 100x650 at (40, 60) in a 750x1334 screen that turns into 1334x750.
        { "top-left", new(40, 60, 100, 650) },
        { "bottom-right", new(624, -524, 100, 650) },
        { "center", new(332, -232, 100, 650) },
        { "stretch", new(40, 60, 684, 66) },
        { "top-stretch-x", new(40, 60, 684, 650) },
        { "middle-right", new(624, -232, 100, 650) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void AnAnchoredElementFollowsTheWindowShape(string anchor, Rect expected)
    {
        using var world = Fixture.Start(750, 1334);
        var screen = new UIPanel { Name = "screen" };
        UIStage.Root.AddChild(screen);
        // The screen panel gets the window's size first and is then anchored to stretch with it.
        // Its own change of size is what the child's anchor reacts to, so without this the child
        // would have nothing to follow.
        screen.MakeFullScreen();
        screen.Anchor = Anchors.Stretch;
        var e = screen.AddChild(Box("e", 100, 650));
        e.SetXY(40, 60);
        // The anchor is set after size and position and before the window changes, so the
        // distances it keeps are those of the 750x1334 layout.
        e.Anchor = Anchors.Parse(anchor);

        Screen.SetSize(1334, 750);

        Assert.Equal(new Rect(0, 0, 1334, 750), Local(screen));
        Assert.Equal(expected, Local(e));
    }

    /// <summary>
    /// The four numbers are the left, top, right and bottom fractions. An axis that is not named
    /// falls back to its start, so "right" means top right, (1, 0, 1, 0). In "stretch-y-center" the
    /// stretch takes the vertical axis, 0 to 1, which leaves center for the horizontal one, 0.5 to
    /// 0.5.
    /// </summary>
    [Fact]
    public void AnchorNamesParseAndBadOnesAreRefused()
    {
        Assert.Equal(new Anchors(1, 1, 1, 1), Anchors.Parse("bottom-right"));
        Assert.Equal(new Anchors(0.5f, 0, 0.5f, 1), Anchors.Parse("stretch-y-center"));
        Assert.Equal(new Anchors(1, 0, 1, 0), Anchors.Parse("right"));
        // Bad names return null instead of throwing. The samples are an empty name, two words for
        // the same axis, three words, an unknown word and an unknown axis.
        foreach (var bad in new[] { "", "top-bottom", "left-right-top", "upper", "stretch-z" })
            Assert.Null(Anchors.Parse(bad));
    }

    /// <summary>
    /// Builds a 300x400 list at the root whose rows are 50 high with 10 between them, a stride of
    /// 60. The returned Bound list records the number of each item as it is bound, and a test may
    /// clear it to watch one step. Without a collection it makes 10,000 items.
    /// </summary>
    private static (UIList List, List<int> Bound) TenThousandRows(ObservableCollection<string>? items = null)
    {
        var list = new UIList { Name = "list", ItemSize = 50, Spacing = 10 };
        list.SetSize(300, 400);
        UIStage.Root.AddChild(list);
        var made = 0;
        // The factory counts its calls so that BuiltRowCount can be checked against the rows
        // really made. It returns an empty row; the text comes from the bind callback, which lets
        // one row serve different items.
        list.ItemFactory = () =>
        {
            made++;
            var row = new UIPanel { Name = "row" };
            row.AddChild(new UIText { Name = "label" });
            return row;
        };
        var bound = new List<int>();
        items ??= new ObservableCollection<string>(Enumerable.Range(0, 10_000).Select(i => "item " + i));
        list.SetItems(items, (row, item) =>
        {
            row.GetChild<UIText>("label")!.Text = item;
            // Takes the number after the five characters of "item ", so items passed in by a test
            // must have that form or the parse throws.
            bound.Add(int.Parse(item.AsSpan(5)));
        });
        Assert.Equal(made, list.BuiltRowCount);
        return (list, bound);
    }

    /// <summary>
    /// Looks a row up by item index, so it throws for an item that is not in view.
    /// </summary>
    private static string Label(UIList list, int index) => list.VisibleRows[index].GetChild<UIText>("label")!.Text;

    [Fact]
    public void AListOfTenThousandItemsBuildsOnlyTheRowsInViewAndScrollingMovesThem()
    {
        using var world = Fixture.Start();
        var (list, bound) = TenThousandRows();

        // 400 px of 60 px strides: rows 0..6 are in view.
        Assert.Equal(7, list.BuiltRowCount);
        Assert.Equal(Enumerable.Range(0, 7), list.VisibleRows.Keys.Order());
        // The content is 10,000 strides less the spacing after the last row; the view's 400 comes
        // off because scrolling ends when the last row touches the bottom edge.
        Assert.Equal(10_000 * 60 - 10 - 400, list.MaxScroll);

        bound.Clear();
        // The view now spans 6030 to 6430. Item 100 covers 6000 to 6050 and item 107 starts at
        // 6420, so eight rows show, one more than at the start: seven are reused and one is built.
        list.ScrollPosition = 6000 + 30; // item 100 is half out at the top
        Assert.Equal(Enumerable.Range(100, 8), list.VisibleRows.Keys.Order()); // 100 and 107 partly
        Assert.Equal(Enumerable.Range(100, 8), bound.Order()); // each row that came into view was bound once
        Assert.Equal(8, list.BuiltRowCount);
        Assert.Equal("item 103", Label(list, 103));
        // The list is at the top of the root, so a row's global Y is its content position less the
        // scroll: 6180 - 6030 = 150.
        Assert.Equal(103 * 60 - 6030, list.VisibleRows[103].GlobalRect.Y);

        // An index past the end is clamped to the end of the list, where the last row must be in
        // view.
        list.ScrollToItem(20_000);
        Assert.Equal(list.MaxScroll, list.ScrollPosition);
        Assert.Contains(9_999, list.VisibleRows.Keys);
        // Jumping across thousands of items must not build rows for those passed over.
        Assert.InRange(list.BuiltRowCount, 7, 8);
    }

    /// <summary>
    /// Uses three items so that they fit in the view with room to spare, which makes an insert add
    /// a row and a removal drop one without any scrolling.
    /// </summary>
    [Fact]
    public void ABoundCollectionThatChangesUpdatesTheRowsInView()
    {
        using var world = Fixture.Start();
        var items = new ObservableCollection<string>(Enumerable.Range(0, 3).Select(i => "item " + i));
        var (list, _) = TenThousandRows(items);
        Assert.Equal(3, list.VisibleRows.Count);

        items.Insert(0, "item 42");
        Assert.Equal(new[] { "item 42", "item 0", "item 1", "item 2" }, Enumerable.Range(0, 4).Select(i => Label(list, i)));

        items.RemoveAt(0);
        items.RemoveAt(0);
        Assert.Equal(2, list.VisibleRows.Count);
        Assert.Equal("item 1", Label(list, 0));
        // Rows no longer needed stay children of the content for reuse, so they have to be hidden
        // or they would still show old items.
        Assert.All(list.Content.Children.Where(r => !list.VisibleRows.Values.Contains(r)), r => Assert.False(r.Visible));
    }

    [Fact]
    public void DraggingScrollsWithoutClickingTheButtonUnderneathThenGlidesToAStop()
    {
        using var world = Fixture.Start();
        var host = world.Host;
        var view = new UIScrollView { Name = "view" };
        view.SetSize(300, 400);
        UIStage.Root.AddChild(view);
        var column = view.Content.AddChild(new UIStack());
        // The height of 0 is a starting value; the stack grows to 40 * 50 = 2000 as buttons are
        // added, and the scroll range must follow.
        column.SetSize(300, 0);
        var clicks = 0;
        for (var i = 0; i < 40; i++)
        {
            var b = column.AddChild(new UIButton { Name = "b" + i });
            b.SetSize(300, 50);
            b.AddClick(() => clicks++);
        }
        Assert.Equal(2000 - 400, view.MaxScroll);

        UIStage.Click(100, 100);
        Assert.Equal(1, clicks); // a press without a drag still clicks

        UIStage.PointerDown(100, 300);
        // Ten moves of 10 px, each after a frame of 0.01 s, give the pointer a speed of 1000 px/s.
        // Frames must pass between the moves, since a speed needs elapsed time.
        for (var y = 290; y >= 200; y -= 10)
        {
            host.RunFrames(1, 0.01);
            UIStage.PointerMove(100, y);
        }
        Assert.True(view.IsDragging);
        Assert.Equal(100, view.ScrollPosition); // the content follows the pointer from where the press began
        UIStage.PointerUp(100, 200);
        // The count is still 1: once the press has become a drag, its release clicks nothing.
        Assert.Equal(1, clicks);
        Assert.True(view.IsGliding);

        var positions = new List<float>();
        // The limit of 200 frames, about 3.3 s, ends the loop even if the glide never stops; the
        // check after it then fails instead of the test hanging.
        for (var i = 0; i < 200 && view.IsGliding; i++)
        {
            host.RunFrames(1, 1.0 / 60);
            positions.Add(view.ScrollPosition);
        }
        Assert.False(view.IsGliding);
        Assert.True(positions[^1] > 300, $"glided to {positions[^1]}");
        Assert.Equal(positions.Order(), positions); // onwards only
        // Differences between neighbouring positions are the distance per frame; as the frames are
        // equally long, a smaller last step means a lower speed.
        var steps = positions.Zip(positions.Skip(1), (p, q) => q - p).ToList();
        Assert.True(steps[^1] < steps[0], "the glide slows down");

        // The wheel over the view scrolls it back; over nothing scrollable it does nothing.
        var before = view.ScrollPosition;
        UIStage.PointerWheel(100, 100, 2);
        Assert.Equal(before - 2 * view.WheelStep, view.ScrollPosition);
        // X 600 lies outside the 300 wide view, so the view must not move. A positive wheel value
        // scrolls back and a negative one onwards, with the result clamped to MaxScroll.
        UIStage.PointerWheel(600, 100, -50);
        Assert.Equal(before - 2 * view.WheelStep, view.ScrollPosition);
        UIStage.PointerWheel(100, 100, -100);
        Assert.Equal(view.MaxScroll, view.ScrollPosition);
    }

    /// <summary>
    /// Declares the same containers in JSON and checks that their attributes act as the properties
    /// do, including a wrong anchor name, which logs an error but does not stop the component from
    /// being built.
    /// </summary>
    [Fact]
    public void ContainersAndAnchorsAreDeclaredInAPackage()
    {
        using var world = Fixture.Start(750, 1334);
        var logs = world.Logs;
        UIPackages.AddPackageJson("""
        {
          "name": "Layout",
          "components": {
            "Screen": {
              "width": 750, "height": 1334,
              "children": [
                { "type": "stack", "name": "menu", "x": 20, "y": 20, "width": 300, "spacing": 10, "padding": [5, 6, 7, 8], "align": "stretch",
                  "children": [
                    { "type": "text", "name": "title", "height": 40 },
                    { "type": "button", "name": "go", "width": 100, "height": 60 }
                  ] },
                { "type": "list", "name": "quests", "x": 20, "y": 300, "width": 300, "height": 200, "item": "Row", "itemSize": 40 },
                { "type": "scroll", "name": "log", "direction": "horizontal", "x": 400, "y": 300, "width": 200, "height": 100,
                  "children": [ { "type": "shape", "name": "strip", "width": 900, "height": 100 } ] },
                { "type": "button", "name": "back", "x": 630, "y": 1254, "width": 100, "height": 60, "anchor": "bottom-right" },
                { "type": "shape", "name": "mid", "x": 0, "y": 0, "width": 10, "height": 10, "anchor": [0.5, 0.5, 0.5, 0.5] },
                { "type": "shape", "name": "odd", "anchor": "sideways" }
              ]
            },
            "Row": { "width": 100, "height": 40, "children": [ { "type": "text", "name": "label", "width": 100, "height": 40, "relations": ["width"] } ] }
          }
        }
        """, "Layout");
        var screen = UIPackages.CreateObject("Layout", "Screen")!;
        UIStage.Root.AddChild(screen);
        // No MakeFullScreen is needed here, because the component is declared at the window's own
        // 750x1334.
        screen.Anchor = Anchors.Stretch;

        var menu = screen.GetChild<UIStack>("menu")!;
        Assert.Equal(new Rect(20, 20, 300, 6 + 40 + 10 + 60 + 8), Local(menu));
        // Padding reads left, top, right, bottom. The button starts at 6 + 40 + 10 = 56, and
        // stretch replaces its declared width of 100 with 300 - 5 - 7 = 288.
        Assert.Equal(new Rect(5, 56, 288, 60), Local(menu.GetChild("go")!));

        var quests = screen.GetChild<UIList>("quests")!;
        quests.SetItems(Enumerable.Range(0, 1000).Select(i => "quest " + i).ToList(), (row, q) => row.GetChild<UIText>("label")!.Text = q);
        // 200 px of 40 px rows without spacing is exactly five; a sixth row would start on the
        // bottom edge and is not built.
        Assert.Equal(5, quests.BuiltRowCount);
        Assert.Equal(300, quests.VisibleRows[0].Width);
        Assert.Equal(300, quests.VisibleRows[0].GetChild("label")!.Width); // the row's parts follow the row's width

        var log = screen.GetChild<UIScrollView>("log")!;
        // The strip of 900 in a view 200 wide leaves 700 to scroll.
        Assert.Equal((Axis.Horizontal, 700f), (log.Direction, log.MaxScroll));
        Assert.NotNull(log.Content.GetChild("strip"));

        Assert.Contains(logs.Errors, l => l.Contains("unknown anchor \"sideways\" on \"odd\""));
        Screen.SetSize(1334, 750);
        // The window grows by 584 and shrinks by 584, so the button goes to 630 + 584 and 1254 -
        // 584, and the centred shape moves by half, 292.
        Assert.Equal(new Rect(1214, 670, 100, 60), Local(screen.GetChild("back")!));
        Assert.Equal((292f, -292f), (screen.GetChild("mid")!.X, screen.GetChild("mid")!.Y));
    }
}
