namespace Engine.Scene;

/// <summary>Marks a static method with no parameters that the engine runs once after the first scene has loaded.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AfterSceneLoadAttribute : Attribute
{
}
