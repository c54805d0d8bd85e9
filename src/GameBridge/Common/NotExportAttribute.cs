using System;

namespace GameBridge.Common;

/// <summary>Keeps a member out of the game's generated bindings; no run-time effect.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
public sealed class NotExportAttribute : Attribute
{
}
