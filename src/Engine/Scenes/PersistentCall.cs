using System;

namespace Engine.Scenes;

/// <summary>One listener stored in a scene: a method called by name on an object of the same file, with an optional argument.</summary>
[Serializable]
public sealed class PersistentCall
{
    public PersistentCall()
    {
    }

    public PersistentCall(Core.Object? targetRef, string methodName, string? stringArgument = null)
    {
        TargetRef = targetRef;
        MethodName = methodName ?? string.Empty;
        StringArgument = stringArgument;
    }

    /// <summary>The game object or component the method is called on.</summary>
    public Core.Object? TargetRef { get; set; }

    public string MethodName { get; set; } = string.Empty;

    /// <summary>Text of the one argument (parsed for bool, int and float parameters); null calls a method without parameters.</summary>
    public string? StringArgument { get; set; }
}
