/*
 * Lists the art and bonus packages, one PackageRow each, and has the rows read their state again
 * each time the screen is shown; download, pause and delete run inside the rows, which report a
 * change through packageChanged.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using static GamePlay.Screens.UiKit;

namespace GamePlay.Screens;

/// <summary>The "more content" screen: the child packages with their sizes, download, pause, resume and delete.</summary>
internal sealed class ContentScreen
{
    private readonly GameObject m_root;
    private readonly List<PackageRow> m_rows = new();

    public ContentScreen(GameObject parent, Action<int> packageChanged, Action onBack)
    {
        m_root = Fill(parent, "MoreContent").GameObject;
        AddText(Node(m_root, "Heading", new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(1000f, 40f)), "More content", 30, Ink, TextAnchor.MiddleCenter);
        m_rows.Add(new PackageRow(m_root, GameAssets.ART_PACKAGE_TAG, "Backgrounds", -180f, packageChanged));
        m_rows.Add(new PackageRow(m_root, GameAssets.BONUS_PACKAGE_TAG, "Bonus levels", -350f, packageChanged));
        AddButton(m_root, "Back", new Vector2(1f, 0f), new Vector2(-40f, 30f), new Vector2(160f, 52f), "Levels", ButtonBlue).OnClick.AddListener(onBack);
        m_root.SetActive(false);
    }

    public GameObject Root => m_root;

    public IReadOnlyList<PackageRow> Rows => m_rows;

    /// <summary>
    /// Null for a tag without a row; only the two tags added in the constructor are found.
    /// </summary>
    public PackageRow? Row(int tag) => m_rows.Find(r => r.Tag == tag);

    public void Show(bool show)
    {
        if (show)
        {
            // Rows are built with empty texts, so they are read before the screen turns visible.
            foreach (var row in m_rows)
            {
                row.Refresh();
            }
        }

        m_root.SetActive(show);
    }
}
