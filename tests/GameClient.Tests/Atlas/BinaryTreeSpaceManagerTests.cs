/*
 * Tests the rectangle packer without an atlas: FindPosition picks and takes a block, MarkSpaceUsed
 * takes a block at a known position, HasSpace only asks, and Reset frees everything. Initialize
 * sets the area and comes before any of them. The constructor argument is the padding on each side
 * of a block, and positions point inside it: with padding 3, a 20 x 20 request takes 26 x 26 and
 * the first one is at (3, 3).
 */
using GameCommon;

namespace GameClient.Tests.Atlas;

public class BinaryTreeSpaceManagerTests
{
    [Fact]
    public void PadsEachBlockAndReportsNoRoomWithoutChangingAnything()
    {
        var packer = new BinaryTreeSpaceManager(3);
        packer.Initialize(100, 60);

        // 94 + 6 and 54 + 6 fill 100 x 60 exactly; one more column does not fit.
        Assert.True(packer.HasSpace(94, 54));
        Assert.False(packer.HasSpace(95, 54));
        Assert.Equal((-1, -1), packer.FindPosition(95, 10));
        Assert.Equal((3, 3), packer.FindPosition(20, 20)); // block (0, 0, 26, 26)
        Assert.Equal((29, 3), packer.FindPosition(20, 20));
        Assert.Equal((3, 29), packer.FindPosition(20, 25)); // the 26-high strip beside them is too low

        // Reset keeps the area and the padding, so the largest block fits again.
        packer.Reset();
        Assert.Equal((3, 3), packer.FindPosition(94, 54));
    }

    [Fact]
    public void MarkedAreasAreNeverHandedOutAndEveryOtherPixelIs()
    {
        var random = new Random(7);
        // Without padding, requests of 1 x 1 can reach every free pixel one by one.
        var packer = new BinaryTreeSpaceManager(0);
        packer.Initialize(64, 64);
        var taken = new bool[64, 64];
        for (var i = 0; i < 8; i++)
        {
            // Some areas overlap each other or stick out of the area.
            int x = random.Next(-4, 60), y = random.Next(-4, 60), w = random.Next(1, 20), h = random.Next(1, 20);
            packer.MarkSpaceUsed((x, y), w, h);
            // The expected map is clipped to the area: parts that stick out reserve nothing.
            for (var py = Math.Max(0, y); py < Math.Min(64, y + h); py++)
                for (var px = Math.Max(0, x); px < Math.Min(64, x + w); px++)
                    taken[px, py] = true;
        }

        var handed = 0;
        for (var p = packer.FindPosition(1, 1); p.x >= 0; p = packer.FindPosition(1, 1))
        {
            Assert.InRange(p.x, 0, 63);
            Assert.InRange(p.y, 0, 63);
            Assert.False(taken[p.x, p.y], $"({p.x}, {p.y}) is taken or was handed out before");
            taken[p.x, p.y] = true;
            handed++;
        }

        // Eight areas of at most 19 x 19 cover 2888 of 4096 pixels, so at least 1208 are free
        // whatever the random numbers are.
        Assert.True(handed > 1000, $"only {handed} pixels were free");
        Assert.All(Enumerable.Range(0, 64 * 64), i => Assert.True(taken[i % 64, i / 64], $"({i % 64}, {i / 64}) was lost"));
    }

    [Fact]
    public void MarkingUsesTheSamePaddedBlockAsFinding()
    {
        var packer = new BinaryTreeSpaceManager(3);
        packer.Initialize(100, 50);
        packer.MarkSpaceUsed((3, 3), 20, 20); // what FindPosition(20, 20) returns on an empty packer

        Assert.Equal((29, 3), packer.FindPosition(20, 20));
        // Two blocks 26 wide leave 48 columns, which 42 + 6 fills exactly. The strip below is only
        // 24 high, too low for 20 + 6.
        Assert.True(packer.HasSpace(42, 20)); // the rest of the strip beside the marked block
        Assert.False(packer.HasSpace(43, 20));
    }

    [Fact]
    public void MarkingAPackingInItsOrderRebuildsTheSameTree()
    {
        var random = new Random(3);
        var sizes = Enumerable.Range(0, 200).Select(_ => (random.Next(8, 40), random.Next(8, 40))).ToList();
        var packed = new BinaryTreeSpaceManager();
        packed.Initialize(512, 512);
        var rebuilt = new BinaryTreeSpaceManager();
        rebuilt.Initialize(512, 512);
        foreach (var (w, h) in sizes.Take(60))
        {
            var p = packed.FindPosition(w, h);
            // A failed search must not be passed on as a position to mark.
            Assert.True(p.x >= 0);
            rebuilt.MarkSpaceUsed(p, w, h);
        }

        // Both go on placing the rest alike, failures included.
        foreach (var (w, h) in sizes.Skip(60)) Assert.Equal(packed.FindPosition(w, h), rebuilt.FindPosition(w, h));
    }

    [Fact]
    public void ABlockMissingFromARebuildLeavesAHoleAsTallAsItsRow()
    {
        var packer = new BinaryTreeSpaceManager();
        packer.Initialize(256, 256);
        Assert.Equal((2, 2), packer.FindPosition(20, 40)); // opens a row 44 high
        var second = packer.FindPosition(20, 20);
        Assert.Equal((26, 2), second);

        packer.Reset();
        packer.MarkSpaceUsed(second, 20, 20); // the first block went away

        // The gap to the left of x = 24 takes a block 44 high, although the marked block beside it
        // is only 24 high.
        Assert.Equal((2, 2), packer.FindPosition(20, 40));
    }
}
