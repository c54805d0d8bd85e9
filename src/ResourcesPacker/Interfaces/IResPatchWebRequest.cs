using System;
using System.Collections.Generic;
using ResourcesPacker.Datas;

namespace ResourcesPacker.Interfaces;

/// <summary>The version request: asks what the server offers and fetches its catalog. Created once per flow.</summary>
public interface IResPatchWebRequest : IDisposable
{
    /// <summary>0..1 while the request runs.</summary>
    float Progress { get; }

    /// <summary>The request has finished, successfully or not.</summary>
    bool IsDone { get; }

    /// <summary>Non-empty when the request failed; the version state clears it after reporting.</summary>
    string? ErrorMsg { get; set; }

    ResPatchResponseType ResponseType { get; }

    /// <summary>Link offered when the app itself must be updated.</summary>
    string? UpgradeAppURL { get; }

    /// <summary>Base URLs of the resource server.</summary>
    string[]? UpgradeResURLs { get; }

    /// <summary>The server catalog's raw bytes.</summary>
    byte[]? RemoteResPatchCatalogData { get; }

    /// <summary>The server catalog, deserialised.</summary>
    ResPatchCatalog? RemoteResPatchCatalog { get; }

    /// <summary>Extra files to download.</summary>
    List<DownloadFileInfo>? OtherDownloadFileInfos { get; }

    /// <summary>Tells the request what is installed.</summary>
    void SetLocalVersionInfo(string appVersion, string resVersion, int resVersionNum, string? sceneVersion);

    /// <summary>Starts (or restarts) the request.</summary>
    void SendRequest();

    /// <summary>Frame step while the request runs.</summary>
    void OnUpdate(float deltaTime);
}
