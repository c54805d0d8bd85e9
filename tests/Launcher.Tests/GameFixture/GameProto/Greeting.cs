namespace GameProto;

/// <summary>Stands in for the protocol module: the game module uses it, so it must be loaded first.</summary>
public static class Greeting
{
#if V2
    public const string EDITION = "v2";
#else
    public const string EDITION = "v1";
#endif
}
