using System.Text;
using Engine.Assets.Loading;

namespace Engine.Assets.Handles;

/// <summary>The load of one file's bytes as they are.</summary>
public sealed class RawFileHandle : HandleBase
{
    internal RawFileHandle(AssetProvider provider) : base(provider)
    {
    }

    /// <summary>The file's bytes; null until the load succeeds or once the handle is released.</summary>
    public byte[]? GetRawFileData() => IsValid ? Provider.RawData : null;

    /// <summary>The bytes as UTF-8 text (without a byte-order mark); null when not loaded.</summary>
    public string? GetRawFileText()
    {
        var bytes = GetRawFileData();
        if (bytes == null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
