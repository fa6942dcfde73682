using Engine.Graphics;
using Engine.Scene;

namespace Engine.Assets.Tests.Fixtures;

/// <summary>A component whose template field names a package asset.</summary>
public sealed class LogoHolder : Component
{
    public Texture2D? Logo;
}
