/*
 * Modes that CodeLoader.SupplementMetadata accepts; for a non-empty image, an undefined value
 * yields InvalidMode.
 */
namespace Engine.Code;

public enum MetadataMode
{
    Consistent = 0,
    SuperSet = 1,
}
