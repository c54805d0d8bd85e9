namespace GameBridge.AssetLoadBridge;

/// <summary>Answer of an asynchronous asset load: whether it succeeded and the asset (null on failure).</summary>
public delegate void AssetLoadCompelete(bool bSucess, Engine.Core.Object? t);
