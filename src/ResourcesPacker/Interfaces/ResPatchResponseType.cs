using System;

namespace ResourcesPacker.Interfaces;

/// <summary>What the version request's answer asks for.</summary>
[Flags]
public enum ResPatchResponseType
{
    None = 0,
    DontUpgrade = 1,
    UpgradeApp = 2,
    UpgradeResources = 4,
    UpgradePatchScene = 8,
}
