/*
 * Holds a single yes/no answer, which is false until something sets it.
 */
namespace OrbelSDK;

public class CheckCommonUseInfo
{
    public bool exist;
}
