using System;

namespace Engine.Core;

/// <summary>Marks a component field that a clone starts without (caches, handles, event lists).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute
{
}
