using Engine.Logging;

namespace Engine.Diagnostics;

/// <summary>
/// Where subsystems publish figures for the developer overlay. A source is a named callback that writes what it knows
/// into a <see cref="FigureSheet"/>; it runs only when someone samples (the overlay, while it is shown), so a registered
/// source costs nothing otherwise. Sources are kept across worlds and must cope with their subsystem not running.
/// Main thread only.
/// </summary>
public static class Figures
{
    private static readonly List<Source> Sources = new();

    /// <summary>Names of the registered sources, in sampling order.</summary>
    public static IEnumerable<string> SourceNames => Sources.Select(s => s.Name);

    /// <summary>Adds a source, or replaces the one of the same name; sources are sampled in the order first added.</summary>
    public static void Register(string name, Action<FigureSheet> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var i = Sources.FindIndex(s => s.Name == name);
        if (i >= 0) Sources[i] = new Source(name, write);
        else Sources.Add(new Source(name, write));
    }

    /// <summary>Removes the source of that name; unknown names are ignored.</summary>
    public static void Unregister(string name) => Sources.RemoveAll(s => s.Name == name);

    /// <summary>
    /// Writes every source into the sheet, each under a section of its name. A source that throws is logged once and
    /// left out of later samples, so a broken source cannot flood the log at the sampling rate.
    /// </summary>
    public static void WriteAll(FigureSheet sheet)
    {
        for (var i = 0; i < Sources.Count; i++)
        {
            var source = Sources[i];
            if (source.Failed) continue;
            var start = sheet.RowCount;
            sheet.Section(source.Name);
            try
            {
                source.Write(sheet);
            }
            catch (Exception e)
            {
                sheet.Truncate(start);
                source.Failed = true;
                Log.Error($"figures of \"{source.Name}\" failed and are left out: {e.Message}");
            }
        }
    }

    private sealed class Source(string name, Action<FigureSheet> write)
    {
        public string Name { get; } = name;

        public Action<FigureSheet> Write { get; } = write;

        public bool Failed { get; set; }
    }
}
