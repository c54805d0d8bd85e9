using ResourcesPacker.Datas;

namespace Packer.Delta;

/// <summary>What one run of <see cref="DeltaMaker"/> wrote.</summary>
/// <param name="Index">The index, also written below the resource root.</param>
/// <param name="IndexKey">Its key below the resource root.</param>
/// <param name="Tried">Deltas encoded, kept or not.</param>
/// <param name="NewBytes">Bytes of the new files the kept deltas stand for.</param>
/// <param name="DeltaBytes">Bytes of the kept deltas.</param>
public sealed record DeltaMakeResult(DeltaIndex Index, string IndexKey, int Tried, long NewBytes, long DeltaBytes);
