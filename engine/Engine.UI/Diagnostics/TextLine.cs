using System.Globalization;

namespace Engine.UI.Diagnostics;

/// <summary>
/// Builds one line of text in a reused character buffer and hands a text element a new string only when the line
/// differs from what it shows, so steady figures cost no allocation.
/// </summary>
internal sealed class TextLine
{
    private char[] _chars = new char[128];
    private int _length;

    public TextLine Clear()
    {
        _length = 0;
        return this;
    }

    public TextLine Append(string text)
    {
        Ensure(text.Length);
        text.AsSpan().CopyTo(_chars.AsSpan(_length));
        _length += text.Length;
        return this;
    }

    public TextLine Append(double value, string format)
    {
        Ensure(32);
        if (!double.IsFinite(value)) return Append("-");
        value.TryFormat(_chars.AsSpan(_length), out var written, format, CultureInfo.InvariantCulture);
        _length += written;
        return this;
    }

    public TextLine Append(long value)
    {
        Ensure(24);
        value.TryFormat(_chars.AsSpan(_length), out var written, default, CultureInfo.InvariantCulture);
        _length += written;
        return this;
    }

    /// <summary>A byte amount in B, KB, MB or GB (powers of 1024), one decimal above bytes.</summary>
    public TextLine AppendBytes(double bytes)
    {
        if (bytes < 1024) return Append((long)Math.Round(bytes)).Append(" B");
        if (bytes < 1024 * 1024) return Append(bytes / 1024, "0.0").Append(" KB");
        if (bytes < 1024d * 1024 * 1024) return Append(bytes / (1024 * 1024), "0.0").Append(" MB");
        return Append(bytes / (1024d * 1024 * 1024), "0.00").Append(" GB");
    }

    public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

    /// <summary>Sets the line on <paramref name="text"/>; true when it changed.</summary>
    public bool ApplyTo(UIText text)
    {
        if (text.Text.AsSpan().SequenceEqual(Span)) return false;
        text.Text = new string(Span);
        return true;
    }

    private void Ensure(int more)
    {
        if (_length + more > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + more));
    }
}
