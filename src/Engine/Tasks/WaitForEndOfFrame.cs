namespace Engine.Tasks;

/// <summary>Yield to resume after the frame was rendered.</summary>
public sealed class WaitForEndOfFrame
{
}
