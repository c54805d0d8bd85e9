using System.Threading;
using ResourcesPacker.Interfaces;

namespace ResourcesPacker.Tests.Flow;

// Test-side hooks: the game entry only counts, the provider switches strict checking.
internal sealed class CountingEnterGame : IEnterGame
{
    private static int s_entered;

    public static int Entered => Volatile.Read(ref s_entered);

    public static void Reset() => Volatile.Write(ref s_entered, 0);

    public void EnterGame() => Interlocked.Increment(ref s_entered);
}

internal sealed class StrictParamProvider : IResPatchParametersProvider
{
    public ResPatchParameters GetParameters() => new(IsFileCheckStrictly: true);
}
