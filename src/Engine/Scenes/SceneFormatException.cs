using System;

namespace Engine.Scenes;

/// <summary>A scene or object-tree file that cannot be read; the message names the object and field at fault.</summary>
public sealed class SceneFormatException : Exception
{
    public SceneFormatException()
    {
    }

    public SceneFormatException(string message) : base(message)
    {
    }

    public SceneFormatException(string message, Exception? inner) : base(message, inner)
    {
    }
}
