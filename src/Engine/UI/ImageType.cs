namespace Engine.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole texture stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Only the share given by the fill amount, from the fill origin.</summary>
    Filled = 1,
}
