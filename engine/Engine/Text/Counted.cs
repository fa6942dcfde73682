using System.Globalization;

namespace Engine.Text;

/// <summary>A number with its noun in the right form for log lines: "1 bundle", "3 bundles".</summary>
public static class Counted
{
    /// <summary>
    /// "1 " + <paramref name="one"/> for a count of 1, else the count and <paramref name="many"/> ("0 bundles", "3
    /// bundles").
    /// </summary>
    public static string Of(long count, string one, string many) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + (count == 1 ? one : many);
}
