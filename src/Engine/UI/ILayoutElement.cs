namespace Engine.UI;

/// <summary>Something that tells layout helpers its preferred size; a negative value means "no preference".</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }

    float PreferredHeight { get; }
}
