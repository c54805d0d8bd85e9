namespace Engine.Pool;

/// <summary>Something its owner steps once per frame.</summary>
public interface IUpdate
{
    /// <summary>One frame of work with the frame's scaled and unscaled seconds.</summary>
    void OnUpdate(float deltaTime, float unscaledDeltaTime);
}
