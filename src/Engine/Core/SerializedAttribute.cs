using System;

namespace Engine.Core;

/// <summary>Lets scene and template files set a non-public component field by its name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
