using Engine.Core;
using Engine.Hosting;

namespace Brindle;

/// <summary>The driver's result codes and the retry popup.</summary>
public sealed partial class LogoPresenterUI
{
    public const string NO_NETWORK_TEXT = "网络连接失败，请检查网络连接";
    public const string REQUEST_FAILED_TEXT = "网络连接失败，请点击重试";
    public const string TIMEOUT_TEXT = "网络连接超时，请点击重试";

    /// <summary>Whether the failure popup is showing.</summary>
    public bool IsPopupShown => m_popupUi is { ActiveSelf: true } popup && !popup.IsDestroyed;

    /// <summary>The popup's message.</summary>
    public string PopupText => m_tmProContent?.Value ?? string.Empty;

    /// <summary>The driver's result sink: 0 done, 1 bad answer, 2 request failed, 3 timed out.</summary>
    public void ResPacthMainCallback(int code)
    {
        switch (code)
        {
            case 0:
                Remove();
                break;
            case 1:
                ShowPopup(NO_NETWORK_TEXT);
                break;
            case 2:
                ShowPopup(REQUEST_FAILED_TEXT);
                break;
            case 3:
                ShowPopup(TIMEOUT_TEXT);
                break;
        }
    }

    /// <summary>The popup's retry button.</summary>
    public void OnClickBtnOne()
    {
        m_resPatchMain?.ReqSetting();
        m_popupUi?.SetActive(false);
    }

    /// <summary>The popup's quit button.</summary>
    public void OnClickBtnTwo()
    {
        m_popupUi?.SetActive(false);
        EngineRuntime.Current.Services.Lifetime.Quit(0);
    }

    private void ShowPopup(string text)
    {
        if (m_tmProContent is not null)
        {
            m_tmProContent.Value = text;
        }

        m_popupUi?.SetActive(true);
    }

    private void Remove()
    {
        var self = GameObject;
        if (m_resPatchMain is null || m_resPatchMain.IsDestroyed || m_resPatchMain.GameObject != self)
        {
            DestroyImmediate(self);
            return;
        }

        // The driver lives on this object too: take away only the presenter and what it shows.
        for (var i = self.Children.Count - 1; i >= 0; i--)
        {
            DestroyImmediate(self.Children[i]);
        }

        DestroyImmediate(this);
    }
}
