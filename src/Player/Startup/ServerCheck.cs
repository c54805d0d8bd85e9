using System;
using System.IO;
using System.Text.Json;
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Engine.Tasks;
using Engine.UI;
using Engine.Web;
using ResourcesPacker.Datas;

namespace Player.Startup;

/// <summary>
/// Shows the road from the servers to the screen: asks the settings server ("setting", header
/// "appver"), reads the remote catalog and the catalog shipped in the app package, and writes what
/// came back (or why nothing did) into the info and version lines.
/// </summary>
public sealed class ServerCheck : Component
{
    private WebRequest? m_setting;
    private WebRequest? m_remoteCatalog;
    private WebRequest? m_packageCatalog;
    private int m_unshown;
    private bool m_started;
    private string m_packageVersion = "—";
    private string? m_remoteVersion;

    /// <summary>Base URL of the settings server, ending in "/".</summary>
    public string SettingHost { get; set; } = string.Empty;

    /// <summary>Resource base URL (ending in "/"); the catalog is requested at it + "/res_patch_catalog.bin".</summary>
    public string ResourceBaseUrl { get; set; } = string.Empty;

    /// <summary>Whole-request limit of each request, in seconds.</summary>
    public int TimeoutSeconds { get; set; } = 10;

    public Text? Info { get; set; }

    public Text? Tips { get; set; }

    public Text? AppVersionLine { get; set; }

    public Text? ResVersionLine { get; set; }

    /// <summary>Receives every line this component shows, as it shows it.</summary>
    public Action<string>? Report { get; set; }

    /// <summary>True while a request's answer has not reached the main thread yet.</summary>
    public bool InFlight => m_setting is { IsDone: false } || m_remoteCatalog is { IsDone: false } || m_packageCatalog is { IsDone: false };

    /// <summary>True once every answer has been shown.</summary>
    public bool Settled => m_started && m_unshown == 0;

    /// <summary>What the info line says (the settings answer or the error).</summary>
    public string? InfoText { get; private set; }

    /// <summary>What the resource version line says.</summary>
    public string? ResVersionText { get; private set; }

    protected override void Start()
    {
        var runtime = EngineRuntime.Current;
        var appVersion = runtime.App.Version;
        Show(AppVersionLine, "客户端版本 " + appVersion);

        m_setting = Send(SettingHost + ServerAddresses.SETTING_PATH);
        m_setting.SetRequestHeader("appver", appVersion);

        // The resource base already ends in "/": the contract's URL carries two slashes.
        m_remoteCatalog = Send(ResourceBaseUrl + "/" + ConstValue.CATALOG_FILE_NAME);

        var packageData = runtime.Folders.PackageDataPath;
        if (PackagePath.IsJarPath(packageData))
        {
            m_packageCatalog = Send(PackagePath.Combine(packageData, ConstValue.CATALOG_FILE_NAME));
        }

        m_unshown = m_packageCatalog is null ? 2 : 3;
        m_started = true;

        // Answers are handled as they reach the main thread, before that frame renders; nothing polls.
        m_setting.SendWebRequest().Completed += OnSettingDone;
        m_remoteCatalog.SendWebRequest().Completed += OnRemoteCatalogDone;
        if (m_packageCatalog is not null)
        {
            m_packageCatalog.SendWebRequest().Completed += OnPackageCatalogDone;
        }
    }

    protected override void OnDestroy()
    {
        m_setting?.Dispose();
        m_remoteCatalog?.Dispose();
        m_packageCatalog?.Dispose();
        m_setting = m_remoteCatalog = m_packageCatalog = null;
        m_unshown = 0;
    }

    private void OnSettingDone(AsyncOperation operation)
    {
        if (m_setting is null)
        {
            return;
        }

        OnSetting(m_setting);
        Finish(ref m_setting);
    }

    private void OnPackageCatalogDone(AsyncOperation operation)
    {
        if (m_packageCatalog is null)
        {
            return;
        }

        m_packageVersion = ReadCatalog(m_packageCatalog, out var error)?.VersionString ?? "无法读取（" + error + "）";
        Finish(ref m_packageCatalog);
        ShowResVersion();
    }

    private void OnRemoteCatalogDone(AsyncOperation operation)
    {
        if (m_remoteCatalog is null)
        {
            return;
        }

        var catalog = ReadCatalog(m_remoteCatalog, out var error);
        m_remoteVersion = catalog is null ? "未取得（" + error + "）" : $"{catalog.VersionString}（{catalog.VersionNum}，服务器）";
        Finish(ref m_remoteCatalog);
        ShowResVersion();
    }

    private WebRequest Send(string url) => new(url) { Timeout = TimeoutSeconds };

    private void Finish(ref WebRequest? request)
    {
        request!.Dispose();
        request = null;
        m_unshown--;
    }

    private void OnSetting(WebRequest request)
    {
        var url = request.Url;
        if (request.Result != WebRequestResult.Success || request.ResponseCode != 200)
        {
            var why = request.ResponseCode > 0 ? "HTTP " + request.ResponseCode : request.Error ?? request.Result.ToString();
            Engine.Logging.Log.Warning($"Player: settings request {url} failed: {request.Error}");
            InfoText = $"无法连接服务器 {url}：{why}";
            Show(Info, InfoText);
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(request.DownloadHandler!.Text ?? string.Empty);
            var root = doc.RootElement;
            var hotUpdate = HotUpdateSwitch(Field(root, "login_extra"));
            InfoText = $"服务器已应答：server_status {Field(root, "server_status")}，in_review {Field(root, "in_review")}，"
                + $"old_ver {Field(root, "old_ver")}，热更新{hotUpdate}";
            Show(Info, InfoText);
            var notice = Field(root, "notice");
            if (notice.Length > 0)
            {
                Show(Tips, "<color=#FFD24A>公告</color>：" + notice);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Engine.Logging.Log.Warning($"Player: settings answer of {url} is not JSON: {e.Message}");
            InfoText = $"服务器应答无法解析：{url}";
            Show(Info, InfoText);
        }
    }

    private static string Field(JsonElement root, string name)
        => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "?";

    // The switches travel as JSON inside a string field, with quotes written as "&quot;".
    private static string HotUpdateSwitch(string loginExtra)
    {
        try
        {
            using var doc = JsonDocument.Parse(loginExtra.Replace("&quot;", "\"", StringComparison.Ordinal));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("is_hotupdate_on", out var v)
                ? v.ValueKind == JsonValueKind.True ? "开" : "关"
                : "未设";
        }
        catch (JsonException)
        {
            return "未设";
        }
    }

    private static ResPatchCatalog? ReadCatalog(WebRequest request, out string error)
    {
        if (request.Result != WebRequestResult.Success)
        {
            error = request.ResponseCode > 0 ? "HTTP " + request.ResponseCode : "无法连接";
            Engine.Logging.Log.Warning($"Player: catalog request {request.Url} failed: {request.Error}");
            return null;
        }

        try
        {
            error = string.Empty;
            return ResPatchCatalog.FromBytes(request.DownloadHandler!.Data ?? Array.Empty<byte>());
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or OverflowException or IOException)
        {
            Engine.Logging.Log.Warning($"Player: catalog {request.Url} is damaged: {e.Message}");
            error = "目录已损坏";
            return null;
        }
    }

    private void ShowResVersion()
    {
        ResVersionText = $"资源版本 {m_packageVersion} → {m_remoteVersion ?? "…"}";
        Show(ResVersionLine, ResVersionText);
    }

    private void Show(Text? line, string value)
    {
        if (line is not null)
        {
            line.Value = value;
        }

        // The console shows what the screen shows, without the rich-text tags.
        Report?.Invoke(line is null ? value : line.VisibleText);
    }
}
