namespace Engine.UI;

/// <summary>A component on a graphic's object that edits the graphic's mesh after it is built.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMesh mesh, Rect rect);
}
