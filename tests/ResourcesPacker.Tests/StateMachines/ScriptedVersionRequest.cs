using System.Collections.Generic;
using ResourcesPacker.Datas;
using ResourcesPacker.Interfaces;

namespace ResourcesPacker.Tests.StateMachines;

/// <summary>
/// A version request hook answering from a script, one answer per send, done at the first frame step; the
/// launcher's own request always asks for a resource upgrade, so the other answers need this one.
/// </summary>
internal sealed class ScriptedVersionRequest : IResPatchWebRequest
{
    private VersionAnswer? m_answer;
    private bool m_isDone;

    public static Queue<VersionAnswer> Answers { get; } = new();

    /// <summary>Every SetLocalVersionInfo call, and how many requests were created and sent, since the last reset.</summary>
    public static List<string> LocalVersionInfos { get; } = [];

    public static int Created { get; private set; }

    public static int Sent { get; private set; }

    public ScriptedVersionRequest() => Created++;

    public float Progress => m_isDone ? 1f : 0.5f;

    public bool IsDone => m_isDone;

    public string? ErrorMsg { get; set; }

    public ResPatchResponseType ResponseType => m_answer?.ResponseType ?? ResPatchResponseType.None;

    public string? UpgradeAppURL => m_answer?.AppURL;

    public string[]? UpgradeResURLs => m_answer?.ResURLs;

    public byte[]? RemoteResPatchCatalogData => m_answer?.CatalogData;

    public ResPatchCatalog? RemoteResPatchCatalog => m_answer?.Catalog;

    public List<DownloadFileInfo>? OtherDownloadFileInfos => m_answer?.Extras;

    public static void Reset()
    {
        Answers.Clear();
        LocalVersionInfos.Clear();
        Created = 0;
        Sent = 0;
    }

    public void SetLocalVersionInfo(string appVersion, string resVersion, int resVersionNum, string? sceneVersion)
        => LocalVersionInfos.Add(appVersion + "|" + resVersion + "|" + resVersionNum + "|" + sceneVersion);

    public void SendRequest()
    {
        Sent++;
        m_isDone = false;
        m_answer = Answers.Dequeue();
    }

    public void OnUpdate(float deltaTime)
    {
        if (m_answer is not null && !m_isDone)
        {
            ErrorMsg = m_answer.Error;
            m_isDone = true;
        }
    }

    public void Dispose()
    {
    }
}
