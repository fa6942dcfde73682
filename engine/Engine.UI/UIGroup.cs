namespace Engine.UI;

/// <summary>A named box of children without visuals of its own; hiding it hides them all.</summary>
public sealed class UIGroup : UIPanel
{
}
