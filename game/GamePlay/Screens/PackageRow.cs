/*
 * Drives one package through download, pause, resume and delete, with State deciding which action
 * is accepted. Refresh derives the state from the bridge's installed flag and partial download
 * size, while OnProgress and OnFinished follow a running download. Their results reach the screen
 * through Show, which sets state, bar, text and buttons together. The changed callback is raised
 * after a successful download or delete, once the row itself is refreshed. The constructor leaves
 * the texts empty, so Refresh has to run before the row is shown.
 */
using System;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using GameBridge.ChildPackageBridge;
using static GamePlay.Screens.UiKit;

namespace GamePlay.Screens;

/// <summary>One child package on the "more content" screen: its size, state, progress bar and buttons.</summary>
internal sealed class PackageRow
{
    private readonly Text m_state;
    private readonly Text m_size;
    private readonly Image m_bar;
    private readonly Button m_download;
    private readonly Button m_pause;
    private readonly Button m_delete;
    private readonly Action<int> m_changed;
    /// <summary>
    /// Kept as fields so that each download passes the same delegate objects instead of creating
    /// new ones.
    /// </summary>
    private readonly Action<bool> m_onFinished;
    private readonly Action<ChildPackagePhase, long, long> m_onProgress;
    /// <summary>
    /// Bytes to download, the base of the paused fraction; m_contentSize is the size on disk.
    /// </summary>
    private long m_size1;
    private long m_contentSize;
    /// <summary>
    /// Bytes from the latest progress report, held at 0 during extraction and after a finish.
    /// Refresh counts it only in the Paused state.
    /// </summary>
    private long m_lastDone;

    public PackageRow(GameObject parent, int tag, string title, float y, Action<int> changed)
    {
        Tag = tag;
        m_changed = changed;
        m_onFinished = OnFinished;
        m_onProgress = OnProgress;
        var row = Node(parent, "Package" + tag.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(1000f, 150f));
        AddImage(row, Panel);
        var go = row.GameObject;
        AddText(Node(go, "Title", new Vector2(0f, 1f), new Vector2(24f, -14f), new Vector2(420f, 36f)), title, 26, Ink);
        m_size = AddText(Node(go, "Size", new Vector2(0f, 1f), new Vector2(24f, -52f), new Vector2(520f, 30f)), string.Empty, 20, Muted);
        m_state = AddText(Node(go, "State", new Vector2(0f, 1f), new Vector2(24f, -84f), new Vector2(520f, 30f)), string.Empty, 20, Accent);
        var barBack = Node(go, "BarBack", new Vector2(0f, 0f), new Vector2(24f, 16f), new Vector2(560f, 14f));
        AddImage(barBack, Hex("#0E1119"));
        m_bar = AddImage(Fill(barBack.GameObject, "Bar"), Hex("#3FA8F4"));
        m_bar.Type = ImageType.Filled;
        m_bar.FillMethod = FillMethod.Horizontal;
        m_bar.FillAmount = 0f;
        // The three buttons share one spot, so Show must keep just one of them active.
        m_download = AddButton(go, "Download", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(160f, 52f), "Download", ButtonBlue);
        m_pause = AddButton(go, "Pause", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(160f, 52f), "Pause", Hex("#8A6D2F"));
        m_delete = AddButton(go, "Delete", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(160f, 52f), "Delete", Hex("#9A3B3B"));
        m_download.OnClick.AddListener(Download);
        m_pause.OnClick.AddListener(Pause);
        m_delete.OnClick.AddListener(Delete);
    }

    public int Tag { get; }

    public PackageState State { get; private set; }

    /// <summary>Fraction of the package downloaded, 0 to 1.</summary>
    public float Progress => m_bar.FillAmount;

    public string StateLine => m_state.Value;

    /// <summary>Reads the package's sizes and state from the package manager again.</summary>
    public void Refresh()
    {
        ChildPackageBridge.GetChildPackageSize(Tag, out m_size1, out m_contentSize);
        var installed = ChildPackageBridge.HasDownloadedPkgTag(Tag);
        m_size.Value = installed && State is not PackageState.Downloading
            ? string.Format(CultureInfo.InvariantCulture, "{0} on disk", Megabytes(m_contentSize))
            : string.Format(CultureInfo.InvariantCulture, "{0} to download ({1} on disk)", Megabytes(m_size1), Megabytes(m_contentSize));
        // While a download runs, OnProgress owns the bar and the state text, and only the size
        // line above is renewed. Pause and OnFinished therefore change State before they call
        // Refresh.
        if (State is PackageState.Downloading)
        {
            return;
        }

        if (installed)
        {
            Show(PackageState.Installed, 1f, "Installed");
            return;
        }

        // Just after a pause the download's worker may not have closed its partial file yet: the bytes
        // the last progress reported stand for it until the file shows them.
        var partial = Math.Max(ChildPackageBridge.GetChildPackageTempDownloadedSize(Tag), State is PackageState.Paused ? m_lastDone : 0);
        // The size check guards the division. With 3 MB of 12 MB present, the bar stands at 0.25
        // and the text reads "Paused at 3.00 MB of 12.00 MB". This comes before the failed case,
        // so a failed download that left bytes behind is offered as "Resume".
        if (partial > 0 && m_size1 > 0)
        {
            Show(PackageState.Paused, (float)Math.Clamp((double)partial / m_size1, 0d, 1d), string.Format(CultureInfo.InvariantCulture, "Paused at {0} of {1}", Megabytes(partial), Megabytes(m_size1)));
            return;
        }

        // Failed is carried over, so showing the screen again keeps the failure message.
        Show(State is PackageState.Failed ? PackageState.Failed : PackageState.NotInstalled, 0f, State is PackageState.Failed ? "Download failed; try again" : "Not downloaded");
    }

    public void Download()
    {
        // Accepted from NotInstalled, Paused and Failed; a resume makes the same bridge call as a
        // first download.
        if (State is PackageState.Downloading or PackageState.Installed)
        {
            return;
        }

        // The bar keeps its fill, so a resume starts from where it stood. State is set before the
        // bridge call, so a callback raised during that call is not overwritten by the starting
        // text.
        Show(PackageState.Downloading, m_bar.FillAmount, "Starting download...");
        ChildPackageBridge.DownloadChildPackage(Tag, m_onFinished, m_onProgress);
    }

    public void Pause()
    {
        if (State is not PackageState.Downloading)
        {
            return;
        }

        ChildPackageBridge.PauseDownloadChildPackage(Tag);
        // Set first, because Refresh returns early while Downloading and counts m_lastDone only
        // when Paused. If no bytes have arrived at all, Refresh moves the row on to NotInstalled.
        State = PackageState.Paused;
        Refresh();
    }

    public void Delete()
    {
        if (State is not PackageState.Installed)
        {
            return;
        }

        // A refused delete changes only the text: State stays Installed, the button remains for
        // another try, and changed is not raised.
        if (!ChildPackageBridge.DeleteChildPackage(Tag))
        {
            m_state.Value = "In use; close it and try again";
            return;
        }

        State = PackageState.NotInstalled;
        Refresh();
        m_changed(Tag);
    }

    private void OnProgress(ChildPackagePhase phase, long done, long total)
    {
        // Extraction counts are not downloaded bytes, so they must not stand in for the partial
        // file after a pause.
        m_lastDone = phase == ChildPackagePhase.Extract ? 0 : done;
        // A total of 0 gives an empty bar; otherwise 3 of 12 gives 0.25, written as 25%.
        var fraction = total > 0 ? (float)Math.Clamp((double)done / total, 0d, 1d) : 0f;
        var line = phase == ChildPackagePhase.Extract
            ? string.Format(CultureInfo.InvariantCulture, "Installing {0:0}%", fraction * 100f)
            : string.Format(CultureInfo.InvariantCulture, "Downloading {0:0}% ({1} of {2})", fraction * 100f, Megabytes(done), Megabytes(total));
        Show(PackageState.Downloading, fraction, line);
    }

    private void OnFinished(bool ok)
    {
        m_lastDone = 0;
        // Leaves Downloading so that Refresh does its full read; the bridge's installed flag then
        // decides what is shown, not ok alone.
        State = ok ? PackageState.Installed : PackageState.Failed;
        Refresh();
        if (ok)
        {
            m_changed(Tag);
        }
    }

    private void Show(PackageState state, float fraction, string line)
    {
        State = state;
        m_bar.FillAmount = fraction;
        if (m_state.Value != line)
        {
            m_state.Value = line;
        }

        // Only what can be done now is offered, one button in one place.
        m_download.GameObject.SetActive(state is PackageState.NotInstalled or PackageState.Paused or PackageState.Failed);
        UiKit.SetLabel(m_download, state is PackageState.Paused ? "Resume" : "Download");
        m_pause.GameObject.SetActive(state is PackageState.Downloading);
        m_delete.GameObject.SetActive(state is PackageState.Installed);
    }

    /// <summary>
    /// The unit switches at 1,048,576 bytes: 1,536 gives "1.5 KB" and 5,767,168 gives "5.50 MB".
    /// </summary>
    private static string Megabytes(long bytes) => bytes < 1024 * 1024
        ? string.Format(CultureInfo.InvariantCulture, "{0:0.0} KB", bytes / 1024d)
        : string.Format(CultureInfo.InvariantCulture, "{0:0.00} MB", bytes / (1024d * 1024d));
}
