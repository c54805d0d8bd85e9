using System.Collections.Generic;

namespace Launcher.Tests.KillSweep;

/// <summary>
/// What a kill sweep saw: points tried, starts actually killed (a point the road outran is missed), kills whose
/// install ended equal to a clean one, and kills after which the installed catalog was neither version's.
/// </summary>
internal sealed record SweepResult(int Points, int Kills, int Converged, int Mixed, IReadOnlyList<string> Problems)
{
    public string Summary => $"kills={Kills} converged={Converged} mixed={Mixed}";
}
