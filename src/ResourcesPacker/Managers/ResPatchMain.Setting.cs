using System;
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine.Hosting;
using Engine.Loop;
using Engine.Web;
using ResourcesPacker.Utilities;
using EngineLog = Engine.Logging.Log;

namespace ResourcesPacker.Managers;

public sealed partial class ResPatchMain
{
    /// <summary>App setting holding the settings server's base URL, ending in "/".</summary>
    public const string SETTING_HOST_KEY = "setting_host";

    /// <summary>Used when the app package names no settings server.</summary>
    public const string DEFAULT_HOST = "https://setting.vessaro.example/";

    public const int CODE_DONE = 0;
    public const int CODE_BAD_ANSWER = 1;
    public const int CODE_REQUEST_ERROR = 2;
    public const int CODE_TIMEOUT = 3;

    private const float SETTING_TIMEOUT = 10f;
    private const string SETTING_PATH = "setting";

    /// <summary>The parsed settings answer; null until a request succeeded.</summary>
    public GameSwitchSetting? SwitchSettingData { get; set; }

    /// <summary>Switches parsed from the settings answer's "login_extra"; null unless it was set and not in review.</summary>
    public RemoteSwitchConfigData? RemoteSwitchConfigData { get; set; }

    /// <summary>Base URL of the settings server, ending in "/"; the app setting "setting_host" or the default.</summary>
    public static string Host => AppSetting(SETTING_HOST_KEY, DEFAULT_HOST);

    /// <summary>Starts a settings request unless settings are already present; failures arrive as codes 1-3.</summary>
    public void ReqSetting()
    {
        if (SwitchSettingData is not null)
        {
            return;
        }

        StartFrameTask(RequestSetting(DeliverCode));
    }

    /// <summary>Waits for the settings, then enters the game or starts the patch flow, and delivers code 0.</summary>
    public void CheckSetting() => StartFrameTask(WaitSettingData());

    private void DeliverCode(int code) => PresenterUICallBack?.Invoke(code);

    private IEnumerator RequestSetting(Action<int> callback)
    {
        using var request = WebRequest.Get(Host + SETTING_PATH);
        request.DownloadHandler = new DownloadHandlerBuffer();
        request.BodyLimitBytes = BodyLimits.MaxSettingBytes;
        request.SetRequestHeader("appver", EngineRuntime.Current.App.Version);
        request.SendWebRequest();
        var elapsed = 0f;
        while (!request.IsDone)
        {
            elapsed += Time.DeltaTime;
            if (elapsed <= SETTING_TIMEOUT)
            {
                yield return null;
                continue;
            }

            request.Abort();
            EngineLog.Warning("request setting timeout");
            callback(CODE_TIMEOUT);
            yield break;
        }

        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
        {
            EngineLog.Error("request setting error, server return : " + request.Error);
            callback(CODE_REQUEST_ERROR);
            yield break;
        }

        if (request.ResponseCode != 200)
        {
            EngineLog.Error("request setting error, server returned status code: " + request.ResponseCode.ToString(CultureInfo.InvariantCulture));
            callback(CODE_BAD_ANSWER);
            yield break;
        }

        var error = ReadSetting(request.DownloadHandler?.Text);
        if (error is not null)
        {
            // Without settings the decision would wait for ever; a retry is the presenter's to offer.
            EngineLog.Error("request setting error, the answer cannot be read: " + error);
            callback(CODE_BAD_ANSWER);
        }
    }

    /// <summary>Stores the answer and its remote switches; the reason when the body is no settings record.</summary>
    private string? ReadSetting(string? text)
    {
        GameSwitchSetting? setting;
        try
        {
            setting = JsonSerializer.Deserialize<GameSwitchSetting>(text ?? string.Empty);
        }
        catch (JsonException e)
        {
            return e.Message;
        }

        if (setting is null)
        {
            return "the body holds no settings";
        }

        SwitchSettingData = setting;
        Download.ContentObjectUrls.Offered = setting.ResObjects;

        // A candidate is reached only through its content-named objects: its paths are the live version's.
        Release.ReleaseRollout.Offer = Download.ContentObjectUrls.Offered is null ? null : Release.ReleaseRollout.Read(setting.ResRelease);
        if (setting.InReview == "0" && !string.IsNullOrEmpty(setting.LoginExtra))
        {
            RemoteSwitchConfigData = ReadRemoteSwitches(setting.LoginExtra);
        }

        return null;
    }

    // Rejected text gives the defaults (hot update on); text that parses to nothing gives none.
    private static RemoteSwitchConfigData? ReadRemoteSwitches(string loginExtra)
    {
        try
        {
            return JsonSerializer.Deserialize<RemoteSwitchConfigData>(loginExtra.Replace("&quot;", "\"", StringComparison.Ordinal));
        }
        catch (JsonException)
        {
            return new RemoteSwitchConfigData();
        }
    }

    private IEnumerator WaitSettingData()
    {
        while (SwitchSettingData is null)
        {
            yield return null;
        }

        if (SwitchSettingData.InReview == "1")
        {
            Clear();
            EnterGame();
        }
        else if (RemoteSwitchConfigData is { IsHotupdateOn: true })
        {
            OnStart();
        }
        else
        {
            EnterGame();
        }

        DeliverCode(CODE_DONE);
    }

    private static string AppSetting(string key, string defaultValue)
        => EngineRuntime.CurrentOrNull?.App.GetSetting(key, defaultValue) ?? defaultValue;
}
