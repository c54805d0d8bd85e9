using System;
using Engine.Core;
using Engine.UI;

namespace ResourcesPacker.Views;

/// <summary>The patch view's modal dialog: a text and one or two buttons, each answering through a stored callback.</summary>
public sealed class ResPatchDialog : Component
{
    // Set by the scene file.
#pragma warning disable CS0649
    [Serialized]
    private Text? m_contentText;

    [Serialized]
    private GameObject? m_cancelBtnObj;

    [Serialized]
    private GameObject? m_confirmBtnObj;

    [Serialized]
    private Button? m_cancelBtn;

    [Serialized]
    private Button? m_confirmBtn;
#pragma warning restore CS0649

    private Action? m_onCancelAction;
    private Action? m_onConfirmAction;
    private GameObject? m_goCache;

    /// <summary>Free for the owner; the patch flow does not use it.</summary>
    public object? UserData { get; set; }

    /// <summary>The text shown (empty when none was set).</summary>
    public string Content => m_contentText?.Value ?? string.Empty;

    /// <summary>Whether the dialog is showing.</summary>
    public bool IsShown => Root.ActiveSelf;

    /// <summary>Whether the cancel button is part of the dialog shown.</summary>
    public bool HasCancelButton => m_cancelBtnObj is { ActiveSelf: true };

    // The dialog may start hidden, so its creation callback has not run before the first question.
    private GameObject Root => m_goCache ??= GameObject;

    public void ShowWithAllButtons(string content, Action? onConfirm, Action? onCancel)
    {
        m_cancelBtnObj?.SetActive(true);
        m_confirmBtnObj?.SetActive(true);
        SetContent(content);
        m_onConfirmAction = onConfirm;
        m_onCancelAction = onCancel;
        Show();
    }

    public void ShowWithConfirmBtn(string content, Action? onConfirm)
    {
        m_cancelBtnObj?.SetActive(false);
        m_confirmBtnObj?.SetActive(true);
        SetContent(content);
        m_onConfirmAction = onConfirm;
        m_onCancelAction = null;
        Show();
    }

    public void Show() => Root.SetActive(true);

    public void Hide() => Root.SetActive(false);

    /// <summary>What the confirm button does: hide, then answer once.</summary>
    public void OnClickConfirm()
    {
        Hide();
        var action = m_onConfirmAction;
        m_onConfirmAction = null;
        action?.Invoke();
    }

    /// <summary>What the cancel button does: hide, then answer once.</summary>
    public void OnClickCancel()
    {
        Hide();
        var action = m_onCancelAction;
        m_onCancelAction = null;
        action?.Invoke();
    }

    protected override void Awake() => m_goCache = GameObject;

    protected override void Start()
    {
        m_cancelBtn?.OnClick.AddListener(OnClickCancel);
        m_confirmBtn?.OnClick.AddListener(OnClickConfirm);
    }

    private void SetContent(string content)
    {
        if (m_contentText is not null)
        {
            m_contentText.Value = content ?? string.Empty;
        }
    }
}
