using System.ComponentModel;

namespace OrbelSDK;

/// <summary>Kinds of saved file; the description is the text the SDK receives.</summary>
public enum SAVE_FILE_TYPE
{
    [Description("pay_qrcode")] PAY_QRCODE = 0,
    [Description("image")] IMAGE = 1,
    [Description("file")] FILE = 2,
}
