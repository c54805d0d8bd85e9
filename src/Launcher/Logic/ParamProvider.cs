using ResourcesPacker.Interfaces;

namespace Brindle;

/// <summary>The patch flow's switches: the integrity check compares sizes, not every file's CRC-32.</summary>
public sealed class ParamProvider : IResPatchParametersProvider
{
    public ResPatchParameters GetParameters() => new(IsFileCheckStrictly: false);
}
