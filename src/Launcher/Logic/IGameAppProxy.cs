namespace Brindle.Logic;

/// <summary>Marks the component that forwards the engine's callbacks to the game.</summary>
#pragma warning disable CA1040 // a marker: the start-up keeps the proxy by this type only
public interface IGameAppProxy
{
}
#pragma warning restore CA1040
