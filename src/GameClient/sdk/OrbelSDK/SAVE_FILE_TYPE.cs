using System.ComponentModel;

namespace OrbelSDK;

/// <summary>Kinds of saved file; the description is the text the SDK receives.</summary>
public enum SAVE_FILE_TYPE
{
    /// <summary>A payment code image, sent as "pay_qrcode".</summary>
    [Description("pay_qrcode")] PAY_QRCODE = 0,
    /// <summary>An image, sent as "image".</summary>
    [Description("image")] IMAGE = 1,
    /// <summary>Any other file, sent as "file"; the default.</summary>
    [Description("file")] FILE = 2,
}
