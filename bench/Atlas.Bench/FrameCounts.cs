using Engine.Graphics;
using Engine.Hosting;
using GameCommon;

namespace Atlas.Bench;

/// <summary>
/// Runs the workload in headless frames, 64 operations a frame, with a stand-in renderer that follows the engine's
/// rule: after a frame it uploads a texture whose revision moved. Prints pixel changes and uploads per frame.
/// </summary>
public static class FrameCounts
{
    private const int PerFrame = 64;

    public static void Print()
    {
        var images = Images.Make();
        var host = new HeadlessHost();
        var console = Engine.Logging.Log.Console;
        Engine.Logging.Log.Console = null; // the churn pass warns for every image that finds no room
        Console.WriteLine($"Upload counts, {PerFrame} operations per frame");
        Console.WriteLine("| Phase | Atlas | Frames | Failed | Pixel changes | Changes/frame (max) | Uploads | Uploads/frame (max) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");

        var fill = new DynamicSpriteAtlas(Images.FillSize, Images.FillPadding);
        Phase(host, "add", fill, i => fill.AddSprite(Images.Name(i), images[i]));
        Phase(host, "look up", fill, i => fill.TryGetSpriteRect(Images.Name(i), out _) && fill.GetSprite(Images.Name(i)) != null);
        Phase(host, "remove", fill, i => { fill.RemoveSprite(Images.Name(i)); return true; });

        var churn = new DynamicSpriteAtlas();
        Phase(host, $"churn (window {Images.ChurnWindow})", churn, i =>
        {
            var ok = churn.AddSprite(Images.Name(i), images[i]);
            churn.TryGetSpriteRect(Images.Name(i), out _);
            if (i >= Images.ChurnWindow) churn.RemoveSprite(Images.Name(i - Images.ChurnWindow));
            return ok;
        });
        Engine.Logging.Log.Console = console;
        Console.WriteLine("Failed: adds that found no room, or look-ups of names not present.");
        Console.WriteLine();
    }

    private static void Phase(HeadlessHost host, string phase, DynamicSpriteAtlas atlas, Func<int, bool> op)
    {
        var texture = atlas.GetAtlasTexture();
        int uploads = 0, maxUploads = 0, maxChanges = 0, failed = 0, frames = 0;
        var startRevision = texture.Revision;
        for (var first = 0; first < Images.Count; first += PerFrame, frames++)
        {
            var before = texture.Revision;
            for (var i = first; i < first + PerFrame; i++)
                if (!op(i)) failed++;
            host.RunFrames(1);
            var changes = texture.Revision - before;
            var frameUploads = RenderFrame(texture);
            uploads += frameUploads;
            maxUploads = Math.Max(maxUploads, frameUploads);
            maxChanges = Math.Max(maxChanges, changes);
        }
        var totalChanges = texture.Revision - startRevision;
        Console.WriteLine($"| {phase} | {texture.Width} | {frames} | {failed} | {totalChanges} | {totalChanges / (double)frames:0.#} ({maxChanges}) | {uploads} | {uploads / (double)frames:0.##} ({maxUploads}) |");
    }

    private static readonly Dictionary<Texture2D, int> Uploaded = new();

    // What a renderer does before drawing: upload the whole texture once when its revision moved.
    private static int RenderFrame(Texture2D texture)
    {
        if (Uploaded.TryGetValue(texture, out var revision) && revision == texture.Revision) return 0;
        Uploaded[texture] = texture.Revision;
        texture.UploadCount++;
        return 1;
    }
}
