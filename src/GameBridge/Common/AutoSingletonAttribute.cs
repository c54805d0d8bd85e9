using System;

namespace GameBridge.Common;

/// <summary>Says whether <see cref="ComponentSingleton{T}.GetInstance"/> may create the singleton when none exists.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AutoSingletonAttribute : Attribute
{
    public AutoSingletonAttribute(bool bAutoCreate) => this.bAutoCreate = bAutoCreate;

#pragma warning disable CA1051, IDE1006 // the name the game's code reads
    public readonly bool bAutoCreate;
#pragma warning restore CA1051, IDE1006
}
