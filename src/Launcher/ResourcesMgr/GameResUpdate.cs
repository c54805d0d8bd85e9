using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Web;
using ResourcesPacker.Datas;
using ResourcesPacker.Interfaces;
using ResourcesPacker.Utilities;

namespace Brindle;

/// <summary>
/// The launcher's version request: it always asks for a resource upgrade and fetches the catalog from the
/// resource server below the CDN base URL; whether anything is downloaded is decided by the version diff.
/// </summary>
public sealed class GameResUpdate : IResPatchWebRequest
{
    /// <summary>App setting holding the CDN root URL.</summary>
    public const string CDN_HOST_KEY = "cdn_host";

    /// <summary>Used when the app package names no CDN.</summary>
    public const string DEFAULT_CDN_HOST = "https://cdn.vessaro.example/";

    /// <summary>Seconds of summed frame time before the catalog request counts as failed.</summary>
    public const float TIMEOUT = 30f;

    public const string TIMEOUT_MESSAGE = "Request timed out.";

    private byte[]? m_binData;
    private ResPatchCatalog? m_resPatchCatalog;
    private bool m_isDone;
    private WebRequest? m_request;
    private float m_elapsed;

    /// <summary>CDN root + "vessarores/android" + "/": the resource server's base URL.</summary>
    public static string ResourceBaseURL
    {
        get
        {
            var host = EngineRuntime.CurrentOrNull?.App.GetSetting(CDN_HOST_KEY, DEFAULT_CDN_HOST) ?? DEFAULT_CDN_HOST;
            if (string.IsNullOrEmpty(host))
            {
                host = DEFAULT_CDN_HOST;
            }

            return (host.EndsWith('/') ? host : host + "/") + ConstValue.RESOURCE_SERVER_PATH + "/";
        }
    }

    /// <summary>The base URL + "/res_patch_catalog.bin" (two slashes before the name; the server merges them).</summary>
    public static string CatalogURL => ResourceBaseURL + "/" + ConstValue.CATALOG_FILE_NAME;

    /// <summary>
    /// The catalog this device patches to: a staged release's candidate when the settings answer offers one and picks
    /// this device (by its id), else the live one.
    /// </summary>
    public static string ChosenCatalogURL =>
        // The device id is asked for only under an offer: the key chain keeps one in the data folder once asked.
        ResourcesPacker.Release.ReleaseRollout.Offer is not null && ResourcesPacker.Release.ReleaseRollout.CatalogFor(SDK.KeyChain.GetImei()) is { } candidate
            ? CdnRoot + candidate
            : CatalogURL;

    private static string CdnRoot => ResourceBaseURL[..^(ConstValue.RESOURCE_SERVER_PATH.Length + 1)];

    public float Progress => 1f;

    public bool IsDone => m_isDone;

    public string? ErrorMsg { get; set; }

    public ResPatchResponseType ResponseType => ResPatchResponseType.UpgradeResources;

    public string? UpgradeAppURL => null;

    public string[]? UpgradeResURLs => [ResourceBaseURL];

    public byte[]? RemoteResPatchCatalogData => m_binData;

    public ResPatchCatalog? RemoteResPatchCatalog => m_resPatchCatalog;

    public List<DownloadFileInfo>? OtherDownloadFileInfos => null;

    /// <summary>Nothing is negotiated: the catalog comparison decides.</summary>
    public void SetLocalVersionInfo(string appVersion, string resVersion, int resVersionNum, string? sceneVersion)
    {
    }

    /// <summary>Starts (or restarts) the catalog fetch; <see cref="OnUpdate"/> drives it.</summary>
    public void SendRequest()
    {
        DropRequest();
        m_isDone = false;
        m_elapsed = 0f;
        m_request = WebRequest.Get(ChosenCatalogURL);
        m_request.DownloadHandler = new DownloadHandlerBuffer();
        m_request.BodyLimitBytes = BodyLimits.MaxCatalogBytes;
        m_request.SendWebRequest();
    }

    /// <summary>One frame of the fetch: times out on summed frame time, then takes the answer.</summary>
    public void OnUpdate(float deltaTime)
    {
        var request = m_request;
        if (request is null || m_isDone)
        {
            return;
        }

        if (!request.IsDone)
        {
            if (m_elapsed > TIMEOUT)
            {
                // A late answer must not overwrite a later attempt's result, so the transfer is stopped.
                ErrorMsg = TIMEOUT_MESSAGE;
                Finish();
                return;
            }

            m_elapsed += deltaTime;
            return;
        }

        if (request.Result == WebRequestResult.Success && string.IsNullOrEmpty(request.Error))
        {
            TakeCatalog(request.DownloadHandler?.Data);
        }
        else
        {
            ErrorMsg = string.IsNullOrEmpty(request.Error) ? "the catalog request failed (" + request.Result + ")" : request.Error;
        }

        Finish();
    }

    public void Dispose() => DropRequest();

    // An answer that is no catalog (an empty body, a portal's page) is an error the user can retry.
    private void TakeCatalog(byte[]? bytes)
    {
        m_binData = null;
        m_resPatchCatalog = null;
        if (bytes is null || bytes.Length == 0)
        {
            ErrorMsg = "catalog cannot be read: the answer is empty";
            return;
        }

        try
        {
            m_resPatchCatalog = ResPatchCatalog.FromBytes(bytes);
            m_binData = bytes;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ErrorMsg = "catalog cannot be read: " + e.Message;
        }
    }

    private void Finish()
    {
        DropRequest();
        m_isDone = true;
    }

    private void DropRequest()
    {
        m_request?.Abort();
        m_request?.Dispose();
        m_request = null;
    }
}
