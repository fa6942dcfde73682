/*
 * Checks the figure sheet, the named sources that write into it and the reading of resident
 * memory. A sheet is filled sample by sample: Begin takes the time in seconds, the calls after it
 * add rows in order, and a row gets its rates from the row at the same position in the sample
 * before. The source registry is static, so the test that registers sources removes them again in
 * a finally block.
 */
using Engine.Diagnostics;
using Engine.Logging;
using TestSupport;

namespace Engine.Tests;

public class FigureTests
{
    [Fact]
    public void RunningTotalsGetTheirChangePerSecondOnlyWhereTheSameRowWasWrittenBefore()
    {
        var sheet = new FigureSheet();
        // Adds the same three rows each time: the section at index 0, traffic at 1 and progress at
        // 2, which are the indices read below.
        void Write(long sent, long downloaded, string label)
        {
            sheet.Section("net");
            sheet.Traffic(label, 10, 1000, sent, sent * 50);
            sheet.Progress("pack", downloaded, 4000);
        }

        sheet.Begin(10);
        Write(4, 1000, "tcp a");
        Assert.All(sheet.Rows.ToArray(), r => Assert.False(r.HasRates)); // nothing to compare with yet

        sheet.Begin(10.5);
        Write(9, 3000, "tcp a");
        var traffic = sheet.Rows[1];
        Assert.True(traffic.HasRates);
        // The samples are 0.5 s apart: sent goes from 4 to 9, so 5 / 0.5 = 10 per second, and its
        // bytes from 200 to 450, so 500 per second. The first two totals do not change and give 0.
        Assert.Equal((0, 0, 10, 500), (traffic.Rate0, traffic.Rate1, traffic.Rate2, traffic.Rate3));
        Assert.Equal(4000, sheet.Rows[2].Rate0);

        // Another connection in the same place, and a download that started again: no rate from the old totals.
        sheet.Begin(11);
        Write(1, 500, "tcp b");
        Assert.False(sheet.Rows[1].HasRates);
        // The label still matches here, but the total fell from 3000 to 500; the rate is 0, not
        // negative.
        Assert.Equal(0, sheet.Rows[2].Rate0);

        sheet.Reset();
        sheet.Begin(12);
        Write(2, 600, "tcp b");
        // Label and position match the previous write and the total grew from 1 to 2, so only the
        // Reset can explain the missing rates.
        Assert.False(sheet.Rows[1].HasRates);
    }

    [Fact]
    public void ASheetThatOutgrowsItsRowsKeepsTheRatesOfEveryRow()
    {
        var sheet = new FigureSheet();
        for (var sample = 0; sample < 3; sample++)
        {
            sheet.Begin(sample);
            // Seven labels are shared by 100 rows, so a label alone cannot find the earlier row.
            // Row i grows by i + 1 per one-second sample, which is the rate expected below.
            for (var i = 0; i < 100; i++) sheet.Progress("file " + (i % 7), sample * (i + 1), 1000);
        }
        Assert.Equal(100, sheet.RowCount);
        for (var i = 0; i < 100; i++) Assert.Equal(i + 1, sheet.Rows[i].Rate0);
    }

    [Fact]
    public void SourcesWriteUnderTheirNameAndABrokenOneIsLoggedOnceAndLeftOut()
    {
        using var world = new TestWorld();
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var handles = 3;
        Figures.Register("test handles", s => s.Count("handles", handles));
        Figures.Register("test broken", _ => throw new InvalidOperationException("gone"));
        try
        {
            var sheet = new FigureSheet();
            for (var i = 0; i < 3; i++)
            {
                sheet.Begin(i);
                Figures.WriteAll(sheet);
            }
            var rows = sheet.Rows.ToArray().Select(r => (r.Kind, r.Label, r.Value0)).ToList();
            Assert.Contains((FigureKind.Section, "test handles", 0), rows);
            Assert.Contains((FigureKind.Count, "handles", 3), rows);
            // Not even a section heading may remain for the source that threw.
            Assert.DoesNotContain(rows, r => r.Label == "test broken");
            Assert.Single(errors, e => e.Contains("test broken") && e.Contains("gone"));

            // Registering a name again replaces its source in place.
            Figures.Register("test handles", s => s.Count("handles", handles * 10));
            sheet.Begin(9);
            Figures.WriteAll(sheet);
            Assert.Single(sheet.Rows.ToArray(), r => r.Label == "handles" && r.Value0 == 30);
        }
        finally
        {
            Figures.Unregister("test handles");
            Figures.Unregister("test broken");
        }
    }

    /// <summary>
    /// Zero is a valid page count, so success is reported apart from the value, and the value is
    /// compared only on success.
    /// </summary>
    [Theory]
    [InlineData("13091863 5964 5466 12 0 14276 0\n", true, 5964)]
    [InlineData("7 0 0", true, 0)]
    [InlineData("13091863", false, 0)]
    [InlineData("13091863 x", false, 0)]
    [InlineData("", false, 0)]
    public void TheResidentPageCountIsTheSecondNumberOfTheStatmLine(string line, bool ok, long pages)
    {
        Assert.Equal(ok, ResidentMemory.TryParseSecondNumber(System.Text.Encoding.ASCII.GetBytes(line), out var value));
        if (ok) Assert.Equal(pages, value);
    }

    [Fact]
    public void ResidentMemoryAgreesWithTheWorkingSetTheRuntimeReports()
    {
        var ours = ResidentMemory.Bytes();
        var runtime = Environment.WorkingSet;
        // Memory use can move between the two readings, hence the wide range; a result in pages
        // instead of bytes would still fall far outside it.
        Assert.InRange(ours, runtime / 2, runtime * 2);
    }
}
