using System;

namespace Engine.Core;

/// <summary>Wraps an exception thrown by a component callback so the log names the object and callback.</summary>
public sealed class ComponentCallbackException : Exception
{
    public ComponentCallbackException(Component component, string callback, Exception inner)
        : base($"{callback} of {component.GetType().FullName} on '{SafeName(component)}' threw: {inner.Message}", inner)
    {
        Callback = callback;
    }

    public string Callback { get; }

    private static string SafeName(Component c)
    {
        try
        {
            return c.GameObject.Path;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }
}
