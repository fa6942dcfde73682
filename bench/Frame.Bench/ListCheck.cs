using System.Diagnostics;
using Engine.Hosting;
using Engine.Platform;
using Engine.Timing;
using Engine.UI;

namespace Frame.Bench;

/// <summary>
/// A list of 10,000 rows on the stage, scrolled a few pixels every frame and drawn into a renderer that only counts:
/// the recycling list (<see cref="UIList"/>) against a scroll view holding every row (a stack of 10,000 built rows,
/// which is what the toolkit offered before the list). Each round builds both, then runs alternating blocks of frames
/// on both; per kind: the build's time, time per frame (median and 99th percentile), bytes allocated per frame, rows
/// built and renderer calls per frame.
/// </summary>
public static class ListCheck
{
    private const int Items = 10_000;
    private const int Rounds = 10;
    private const int BlockFrames = 300;
    private const float RowHeight = 64;

    private sealed class Kind(string name)
    {
        public string Name { get; } = name;
        public List<double> BuildMs { get; } = new();
        public List<double> FrameUs { get; } = new(Rounds * BlockFrames);
        public long Bytes { get; set; }
        public long Calls { get; set; }
        public int Frames { get; set; }
        public int Rows { get; set; }
    }

    private static UIPanel Row()
    {
        var row = new UIPanel { Name = "row", BackgroundColor = new Engine.Graphics.Color32(26, 33, 70, 255) };
        row.SetSize(600, RowHeight);
        row.AddChild(new UIText { Name = "title" }).SetSize(400, RowHeight);
        row.AddChild(new UIText { Name = "gold" }).SetSize(100, RowHeight);
        return row;
    }

    private static (UIScrollView View, int Rows) BuildList(IReadOnlyList<string> items)
    {
        var list = new UIList { ItemSize = RowHeight, ItemFactory = Row };
        list.SetSize(600, 800);
        UIStage.Root.AddChild(list);
        list.SetItems(items, (row, item) => row.GetChild<UIText>("title")!.Text = item);
        return (list, list.BuiltRowCount);
    }

    private static (UIScrollView View, int Rows) BuildAll(IReadOnlyList<string> items)
    {
        var view = new UIScrollView();
        view.SetSize(600, 800);
        UIStage.Root.AddChild(view);
        // The rows placed one by one (a stack would lay out again after each of 10,000 additions).
        for (var i = 0; i < items.Count; i++)
        {
            var row = view.Content.AddChild(Row());
            row.SetXY(0, i * RowHeight);
            row.GetChild<UIText>("title")!.Text = items[i];
        }
        return (view, items.Count);
    }

    public static int Run()
    {
        var host = new HeadlessHost(new ManualClock());
        Screen.SetSize(750, 1334);
        var items = Enumerable.Range(0, Items).Select(i => "任务 " + i).ToList();
        var renderer = new NullRenderer();
        var kinds = new[] { new Kind("recycling list"), new Kind("all rows built") };
        Func<IReadOnlyList<string>, (UIScrollView, int)>[] builders = [BuildList, BuildAll];

        // Warm-up: both paths built and scrolled, so the timed rounds run optimised code.
        for (var k = 0; k < 2; k++)
        {
            var (view, _) = builders[k](items);
            for (var f = 0; f < 2000; f++) Frame(host, view, renderer, f);
            view.Dispose();
        }

        var clock = Stopwatch.StartNew();
        for (var round = 0; round < Rounds; round++)
        {
            for (var k = 0; k < 2; k++)
            {
                var kind = kinds[(round + k) % 2];
                var build = builders[Array.IndexOf(kinds, kind)];
                var start = clock.Elapsed.TotalMilliseconds;
                var (view, rows) = build(items);
                kind.BuildMs.Add(clock.Elapsed.TotalMilliseconds - start);
                kind.Rows = rows;
                var calls = renderer.Calls;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                for (var f = 0; f < BlockFrames; f++)
                {
                    var t = clock.Elapsed.TotalMilliseconds;
                    Frame(host, view, renderer, f);
                    kind.FrameUs.Add((clock.Elapsed.TotalMilliseconds - t) * 1000);
                }
                kind.Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                kind.Calls += renderer.Calls - calls;
                kind.Frames += BlockFrames;
                if (kind.Name == "recycling list") kind.Rows = Math.Max(kind.Rows, ((UIList)view).BuiltRowCount);
                view.Dispose();
            }
        }

        Console.WriteLine($"List of {Items:N0} rows, {Rounds} rounds of alternating blocks of {BlockFrames} frames, each frame scrolling 7 px and drawing the stage:");
        foreach (var k in kinds)
        {
            k.BuildMs.Sort();
            k.FrameUs.Sort();
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"  {k.Name,-15}: build median {k.BuildMs[k.BuildMs.Count / 2]:0.00} ms; frame median {k.FrameUs[k.FrameUs.Count / 2]:0.0} µs, p99 {k.FrameUs[(int)(k.FrameUs.Count * 0.99)]:0.0} µs; {k.Bytes / (double)k.Frames:0.0} bytes per frame; {k.Rows} rows built; {k.Calls / k.Frames} renderer calls per frame"));
        }
        host.Shutdown();
        return 0;
    }

    private static void Frame(HeadlessHost host, UIScrollView view, NullRenderer renderer, int frame)
    {
        // Down the list and back, so a block never stops at an end.
        view.ScrollBy(frame / 100 % 2 == 0 ? 7 : -7);
        host.RunFrames(1, 1.0 / 60);
        UIStage.Draw(renderer);
    }
}
