using System;

namespace GameBridge.Common;

/// <summary>A singleton created by <see cref="ComponentSingleton{T}.GetInstance"/> survives scene loads.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DontDestroyAttribute : Attribute
{
}
