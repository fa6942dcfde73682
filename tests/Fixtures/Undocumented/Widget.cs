namespace Undocumented;

/// <summary>Has one documented member and one without a doc comment.</summary>
public static class Widget
{
    /// <summary>Documented, so the check passes it.</summary>
    public static int Documented() => 1;

    public static int Spin() => 2;
}
