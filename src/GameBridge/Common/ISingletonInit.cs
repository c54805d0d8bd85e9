namespace GameBridge.Common;

/// <summary>A singleton that is initialised right after <see cref="ComponentSingleton{T}.GetInstance"/> creates it.</summary>
public interface ISingletonInit
{
    void Init();
}
