namespace Engine.UI;

/// <summary>How a loader fits its picture into its box.</summary>
public enum LoaderFill
{
    /// <summary>The picture's own size, at the box's top-left.</summary>
    None,
    /// <summary>Scaled to fit inside the box, keeping its aspect ratio, centred.</summary>
    Scale,
    /// <summary>Scaled to cover the whole box, keeping its aspect ratio, centred and clipped.</summary>
    ScaleCover,
    /// <summary>Stretched to the box.</summary>
    Stretch,
}
