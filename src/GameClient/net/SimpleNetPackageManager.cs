using System.Globalization;
using System.Text;
using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>
/// The message-id codec for game code that frames its own messages: magic number, 32-bit length (body + 2),
/// 16-bit message id, body. Before its first package each side sends a fixed key; the key comes from the setting
/// "NetPackageKey", which the game server shares. Numbers are big-endian unless the ring is set to native order.
/// </summary>
public sealed class SimpleNetPackageManager
{
    /// <summary>The number every package starts with.</summary>
    public const ushort MagicNumber = 0x0522;
    /// <summary>Bytes of the magic number.</summary>
    public const int MagicNumberSize = 2;
    /// <summary>Bytes of the message id.</summary>
    public const int HeaderMsgIDFiledSize = 2;
    /// <summary>Bytes of the length field.</summary>
    public const int HeaderMsgLengthFiledSize = 4;
    /// <summary>Bytes of the magic number and the length.</summary>
    public const int HeaderLen = 6;
    /// <summary>Bytes of the whole header: magic number, length and message id.</summary>
    public const int HeaderAndTypeLen = 8;

    /// <summary>Configuration key of the key text (UTF-8).</summary>
    public const string KeySetting = "NetPackageKey";

    private readonly byte[] _keyBytes;
    private bool _keyChecked;
    private bool _broken;

    /// <summary>A codec with the shared key <paramref name="keyBytes"/> (copied).</summary>
    public SimpleNetPackageManager(byte[] keyBytes)
    {
        _keyBytes = keyBytes.ToArray();
    }

    /// <summary>A codec with the configured key; without one, decoding refuses every stream.</summary>
    public static SimpleNetPackageManager FromConfig()
    {
        var key = GameConfig.GetStringValue(KeySetting, "");
        if (key.Length == 0) GameLogger.Error("----------NetPackageKey is not configured");
        return new SimpleNetPackageManager(Encoding.UTF8.GetBytes(key));
    }

    /// <summary>Bytes of the key.</summary>
    public int KeyLength => _keyBytes.Length;

    /// <summary>Writes the key, which goes before the first package.</summary>
    public bool WriteKey(CircularBuffer output) => _keyBytes.Length > 0 && output.Write(_keyBytes);

    /// <summary>
    /// Writes <paramref name="package"/> (a <see cref="SimpleNetPackage"/>) to <paramref name="output"/>.
    /// </summary>
    /// <param name="maxBodySize">The largest body accepted.</param>
    /// <param name="onError">Told why a package is refused.</param>
    /// <returns>
    /// False, with nothing written, for a null or foreign package, a missing or too large body, or no room in the ring.
    /// </returns>
    public bool Encode(object? package, CircularBuffer output, int maxBodySize, Action<string>? onError)
    {
        if (package == null) return Refuse(onError, "The encode package object is null");
        if (package is not SimpleNetPackage p) return Refuse(onError, Format("The encode package object is invalid : {0}", package.GetType().FullName ?? ""));
        if (p.BodyBytes == null) return Refuse(onError, Format("The encode package BodyBytes field is null : {0}", p.MsgID));
        if (p.BodyBytes.Length > maxBodySize) return Refuse(onError, Format("The encode package {0} body size is larger than {1}", p.MsgID, maxBodySize));
        if (output.Free < HeaderAndTypeLen + p.BodyBytes.Length) return Refuse(onError, Format("The encode package {0} does not fit in the buffer", p.MsgID));
        output.WriteUInt16(MagicNumber);
        output.WriteUInt32((uint)(p.BodyBytes.Length + HeaderMsgIDFiledSize));
        output.WriteUInt16(p.MsgID);
        output.Write(p.BodyBytes);
        return true;
    }

    /// <summary>
    /// Takes every whole package out of <paramref name="input"/> into <paramref name="output"/>; an incomplete one
    /// stays for the next call. A wrong key or magic number stops decoding for good: the stream cannot be trusted.
    /// </summary>
    public void Decode(CircularBuffer input, List<SimpleNetPackage> output, int maxBodySize, Action<string>? onError)
    {
        while (!_broken && input.Size > 0)
        {
            if (!_keyChecked)
            {
                if (_keyBytes.Length == 0)
                {
                    _broken = true;
                    onError?.Invoke("no key configured for the package codec");
                    return;
                }
                if (input.Size < _keyBytes.Length) return;
                var received = new byte[_keyBytes.Length];
                input.Peek(received, received.Length);
                if (!received.AsSpan().SequenceEqual(_keyBytes))
                {
                    _broken = true;
                    GameLogger.Error("----------invalid key byte " + Convert.ToHexString(received));
                    return;
                }
                input.Remove(_keyBytes.Length);
                _keyChecked = true;
                continue;
            }
            if (input.Size < HeaderAndTypeLen) return;
            input.TryPeekUInt16(0, out var magic);
            if (magic != MagicNumber)
            {
                _broken = true;
                GameLogger.Error(Format("----------invalid magic number {0}", magic));
                return;
            }
            input.TryPeekUInt32(MagicNumberSize, out var length);
            input.TryPeekUInt16(HeaderLen, out var msgId);
            // The declared size is checked before waiting for it: a bogus length must not stall the stream.
            if (length < HeaderMsgIDFiledSize)
            {
                _broken = true;
                GameLogger.Error(Format("----------invalid package length {0}", length));
                return;
            }
            if (length - HeaderMsgIDFiledSize > (uint)maxBodySize)
            {
                _broken = true;
                onError?.Invoke(Format("The decode package {0} body size is larger than {1} !", msgId, maxBodySize));
                return;
            }
            var bodySize = (int)length - HeaderMsgIDFiledSize;
            if (input.Size < HeaderAndTypeLen + bodySize) return;
            input.Remove(HeaderAndTypeLen);
            var body = new byte[bodySize];
            input.Read(body, bodySize);
            output.Add(new SimpleNetPackage { MsgID = msgId, BodyBytes = body });
        }
    }

    private static bool Refuse(Action<string>? onError, string message)
    {
        onError?.Invoke(message);
        return false;
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
