namespace Engine.Native;

/// <summary>The app's activity on the native side: methods called by name with string arguments.</summary>
public interface IActivityBridge
{
    /// <summary>Calls a method that returns nothing.</summary>
    void Call(string method, params string[] args);

    /// <summary>Calls a method that returns a bool.</summary>
    bool CallBool(string method, params string[] args);

    /// <summary>Calls a method that returns a 32-bit integer.</summary>
    int CallInt(string method, params string[] args);
}
