using Engine.Logging;

namespace Engine.Tests.Module;

/// <summary>Entry points the tests bind by name.</summary>
public static class SampleApp
{
    public static int AwakeCount { get; private set; }

    public static bool LastFocus { get; private set; }

    public static void Awake()
    {
        AwakeCount++;
        Log.Info("sample module awake");
    }

    public static void OnApplicationFocus(bool focus) => LastFocus = focus;

    public static int Add(int a, int b) => a + b;

    public static string Echo(string text) => text;

    // Not public: binding must refuse it.
    internal static void Hidden()
    {
    }
}
