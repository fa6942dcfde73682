using GameCommon;

namespace OrbelSDK;

[Contract]
public class CheckCommonUseInfo
{
    public bool exist;
}
