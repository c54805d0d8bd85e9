namespace Engine.Tasks;

/// <summary>Yield to resume once this many scaled seconds have passed (time scale applies).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
