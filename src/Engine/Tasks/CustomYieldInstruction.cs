namespace Engine.Tasks;

/// <summary>Yield an instance to wait while <see cref="keepWaiting"/> is true; it is asked once per frame.</summary>
public abstract class CustomYieldInstruction
{
#pragma warning disable IDE1006 // the name callers know from the loaders' wait objects
    public abstract bool keepWaiting { get; }
#pragma warning restore IDE1006
}
