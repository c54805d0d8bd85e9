using ResourcesPacker.Interfaces;

namespace Brindle;

/// <summary>The patch flow's switches: the integrity check tests that each file is present, not its CRC-32.</summary>
public sealed class ParamProvider : IResPatchParametersProvider
{
    public ResPatchParameters GetParameters() => new(IsFileCheckStrictly: false);
}
