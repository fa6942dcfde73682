using Engine.Scene;

namespace HotFixture;

/// <summary>A component that only exists in code loaded from bytes.</summary>
public sealed class Spinner : Component
{
    public int Speed;

    public static int Started;

    protected override void Start() => Started++;
}
