/*
 * Three plain values counted from zero, so an unset field reads as Asset.
 */
namespace Engine.Assets.Loading;

internal enum ProviderKind
{
    Asset,
    RawFile,
    AllAssets,
}
