/*
 * Assembles a canvas laid out against a 1280 by 720 reference, with hard-coded texts and sizes and
 * textures drawn by SampleArt. Build makes the given runtime current, creates the root objects,
 * then calls one private builder per area, each hanging its nodes under the canvas. The dialog
 * builder has to run first, because the list's click handlers write to the info text it creates
 * and the logo's handler reopens its dialog. The moving parts (logo group, bar, percentage, list)
 * go to a SampleAnimator at the end, while the click handlers keep working through the objects
 * they captured.
 */
using System;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.UI;
using static Player.Sample.SampleUi;

namespace Player.Sample;

/// <summary>
/// The built-in scene shown until the launch scene exists: every UI element in use — Chinese and rich
/// text, a filled progress bar with percentage, a dialog with two buttons, a clipped scrolling list
/// with a scrollbar, a fading logo, a flipped image and an invisible hit area.
/// </summary>
public static class SampleScene
{
    /// <summary>
    /// With ROW_HEIGHT this fixes the content height: 30 * 44 = 1320 units behind a 380-unit
    /// viewport, so 940 units stay out of view and the list has something to scroll.
    /// </summary>
    public const int LIST_ROWS = 30;
    /// <summary>
    /// Distance from one row's top to the next, not the visible height; rows are drawn 4 units
    /// shorter to leave a gap.
    /// </summary>
    public const float ROW_HEIGHT = 44f;

    /// <summary>Builds the scene into the runtime's active scene and returns its canvas.</summary>
    public static Canvas Build(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The GameObject constructors below receive no runtime, so the target must be current
        // before the first one runs.
        runtime.MakeCurrent();
        var root = new GameObject("UIRoot");
        var canvasGo = new GameObject("RootCanvas");
        // Set by hand because the canvas object is not made by Node or Fill, which put their
        // objects on this layer themselves.
        canvasGo.Layer = LayerMask.NameToLayer("UI");
        canvasGo.SetParent(root);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);

        AddImage(Fill(canvasGo, "Background"), Color.White, SampleArt.VerticalGradient((16, 21, 34), (6, 8, 13)));
        AddText(Node(canvasGo, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(900f, 60f)), "资源更新 · 界面示例", 40, Hex("#8C919E"), TextAnchor.MiddleCenter);

        var (dialog, info) = BuildDialogAndBar(canvasGo, out var bar, out var percent);
        var list = BuildList(canvasGo, info);
        var logo = BuildLogo(canvasGo, dialog);
        BuildFlipped(canvasGo);

        // Both version lines are anchored bottom left and stack exactly: the resource line covers
        // heights 12 to 40, and this one starts at 40.
        AddText(Node(canvasGo, "AppVersion", Vector2.Zero, new Vector2(20f, 40f), new Vector2(420f, 28f)), "客户端版本 1.0.0", 18, Hex("#6F7584"));
        AddText(Node(canvasGo, "ResVersion", Vector2.Zero, new Vector2(20f, 12f), new Vector2(420f, 28f)), "资源版本 1.0.3.1024 → 1.0.4.1100", 18, Hex("#6F7584"));

        // The four references are assigned after AddComponent returns, so they are still unset
        // while the component is being added.
        var animator = canvasGo.AddComponent<SampleAnimator>();
        animator.Logo = logo;
        animator.Bar = bar;
        animator.Percent = percent;
        animator.List = list;
        return canvas;
    }

    private static (GameObject Dialog, Text Info) BuildDialogAndBar(GameObject canvasGo, out Image bar, out Text percent)
    {
        var barBack = Node(canvasGo, "ProgressBack", Vector2.Zero, new Vector2(480f, 120f), new Vector2(760f, 18f));
        // One 760 by 18 texture serves both track and fill; Fill stretches the second over the
        // first without an inset, so their rounded ends coincide.
        var barTexture = SampleArt.RoundedRect(760, 18, 9f);
        AddImage(barBack, Hex("#1B1F2A"), barTexture);
        bar = AddImage(Fill(barBack.GameObject, "ProgressFill"), Hex("#2C72BC"), barTexture);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        // The amount and the "35%" text are set separately, so a change to one must be repeated in
        // the other. At 0.35 the fill covers 266 of the 760 units.
        bar.FillAmount = 0.35f;
        percent = AddText(Node(canvasGo, "Percent", Vector2.Zero, new Vector2(1040f, 146f), new Vector2(200f, 36f)), "35%", 26, Hex("#A9AFBD"), TextAnchor.MiddleRight);
        var info = AddText(Node(canvasGo, "Info", Vector2.Zero, new Vector2(480f, 72f), new Vector2(760f, 36f)), "正在下载更新资源，速度1.25MB/s，剩余时间2分5秒, 10.00MB/20.00MB", 22, Hex("#8A909E"));
        AddText(Node(canvasGo, "Tips", Vector2.Zero, new Vector2(480f, 176f), new Vector2(760f, 36f)), "<color=#FFD24A>提示</color>：首次进入需要<b>下载资源</b>，此过程只进行一次。", 22, Hex("#A9AFBD"));

        var dialog = Node(canvasGo, "Dialog", new Vector2(0.5f, 0.5f), new Vector2(220f, 70f), new Vector2(520f, 250f));
        AddImage(dialog, Hex("#272B38"), SampleArt.RoundedRect(520, 250, 12f), raycast: true);
        AddText(Node(dialog.GameObject, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(480f, 44f)), "发现新版本", 28, Color.White, TextAnchor.MiddleCenter).Bold = true;
        AddText(Node(dialog.GameObject, "Content", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(460f, 80f)), "是否立即下载 20.00MB 的更新？更新期间请保持网络连接，完成后自动进入游戏。", 22, Hex("#D5D9E3"), TextAnchor.UpperCenter);
        var buttonTexture = SampleArt.RoundedRect(150, 48, 6f);
        // Anchor and pivot are bottom centre, so offsets of -90 and 90 with a width of 150 span
        // -165 to -15 and 15 to 165, leaving 30 units between the buttons.
        var confirm = AddButton(dialog.GameObject, "Confirm", new Vector2(-90f, 24f), "立即更新", buttonTexture);
        var cancel = AddButton(dialog.GameObject, "Cancel", new Vector2(90f, 24f), "稍后再说", buttonTexture);
        // Confirming starts no download: the handler logs, replaces the info text and hides the
        // dialog. Deactivating rather than destroying it lets the logo's handler show the same
        // object again.
        confirm.OnClick.AddListener(() =>
        {
            Log.Info("Sample: confirm clicked");
            info.Value = "已确认：开始下载更新资源…";
            dialog.GameObject.SetActive(false);
        });
        cancel.OnClick.AddListener(() =>
        {
            Log.Info("Sample: cancel clicked");
            info.Value = "已取消本次更新（点击 Logo 可再次打开对话框）";
            dialog.GameObject.SetActive(false);
        });
        return (dialog.GameObject, info);
    }

    /// <summary>
    /// The background image is the raycast target and shares its object with the Button, while
    /// AddText turns raycasting off for the label, so the text does not compete for the click.
    /// </summary>
    private static Button AddButton(GameObject parent, string name, Vector2 position, string label, Engine.Assets.Texture2D texture)
    {
        var rt = Node(parent, name, new Vector2(0.5f, 0f), position, new Vector2(150f, 48f));
        AddImage(rt, Hex("#2F6BC8"), texture, raycast: true);
        AddText(Fill(rt.GameObject, "Label"), label, 22, Color.White, TextAnchor.MiddleCenter);
        return rt.GameObject.AddComponent<Button>();
    }

    private static ScrollRect BuildList(GameObject canvasGo, Text info)
    {
        var panel = Node(canvasGo, "ListPanel", Vector2.Zero, new Vector2(40f, 110f), new Vector2(400f, 450f));
        AddImage(panel, Hex("#1D212C"), SampleArt.RoundedRect(400, 450, 10f));
        AddText(Node(panel.GameObject, "Header", new Vector2(0f, 1f), new Vector2(16f, -8f), new Vector2(370f, 40f)), "资源包列表（可拖动、滚轮）", 22, Hex("#C9CEDA"));

        var viewport = Node(panel.GameObject, "Viewport", Vector2.Zero, new Vector2(10f, 10f), new Vector2(360f, 380f));
        // Rows leave 4-unit gaps between them, and this raycast image lies behind those gaps too.
        AddImage(viewport, Hex("#141720"), raycast: true);
        viewport.GameObject.AddComponent<RectMask>();
        var content = Node(viewport.GameObject, "Content", new Vector2(0f, 1f), Vector2.Zero, new Vector2(360f, LIST_ROWS * ROW_HEIGHT));
        var names = new[] { "角色资源包", "场景资源包", "音效资源包", "界面资源包", "剧情资源包" };
        for (var i = 0; i < LIST_ROWS; i++)
        {
            // Rows hang from the content's top left and go down as i grows: row 2 starts at -88
            // and is 40 high. The last, row 29, ends at -1316, inside the 1320 of content.
            var row = Node(content.GameObject, "Row" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0f, 1f), new Vector2(0f, -i * ROW_HEIGHT), new Vector2(360f, ROW_HEIGHT - 4f));
            AddImage(row, i % 2 == 0 ? Hex("#252B3B") : Hex("#1F2432"), raycast: true);
            var label = $"第 {i + 1:00} 项  {names[i % names.Length]}";
            AddText(Node(row.GameObject, "Name", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(240f, 36f)), label, 20, Hex("#D5D9E3"));
            // Made-up but repeatable size: the remainder is 0 to 89, so results run from 1.0 to
            // 9.9. For i = 3, 111 % 90 = 21, plus 10 is 31, giving 3.1.
            var size = ((i * 37 % 90) + 10) / 10f;
            AddText(Node(row.GameObject, "Size", new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(100f, 36f)), size.ToString("0.0", CultureInfo.InvariantCulture) + "MB", 20, Hex("#7F8696"), TextAnchor.MiddleRight);
            var button = row.GameObject.AddComponent<Button>();
            // The label is declared inside the loop body, so each handler captures its own row's
            // text; capturing i instead would give them all the final value.
            button.OnClick.AddListener(() => info.Value = "选中：" + label);
        }

        // A child of the panel, not of the viewport, so the mask does not clip it and it stays put
        // as the content moves. It starts at x 376, 6 units right of the viewport's edge.
        var scrollbarRt = Node(panel.GameObject, "Scrollbar", Vector2.Zero, new Vector2(376f, 10f), new Vector2(12f, 380f));
        AddImage(scrollbarRt, Hex("#141720"), raycast: true);
        var handle = Fill(scrollbarRt.GameObject, "Handle");
        AddImage(handle, Hex("#4A5470"));
        var scrollbar = scrollbarRt.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;

        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        // Content and viewport are both 360 wide, so there is nothing to reveal sideways.
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = scrollbar;
        return scroll;
    }

    /// <summary>
    /// Returns the group on the logo object alone. The caption and the hit area are siblings of the
    /// logo, not children, so they lie outside that group.
    /// </summary>
    private static CanvasGroup BuildLogo(GameObject canvasGo, GameObject dialog)
    {
        var logo = Node(canvasGo, "Logo", new Vector2(1f, 1f), new Vector2(-60f, -28f), new Vector2(120f, 120f));
        AddImage(logo, Color.White, SampleArt.Logo(120));
        var group = logo.GameObject.AddComponent<CanvasGroup>();
        AddText(Node(canvasGo, "LogoCaption", new Vector2(1f, 1f), new Vector2(-40f, -152f), new Vector2(160f, 28f)), "渐隐 Logo", 18, Hex("#6F7584"), TextAnchor.MiddleCenter);

        // Invisible, but it takes the taps on the logo area.
        var hit = Node(canvasGo, "LogoHitArea", new Vector2(1f, 1f), new Vector2(-60f, -28f), new Vector2(120f, 120f));
        hit.GameObject.AddComponent<HitArea>();
        // Reopening only reactivates the dialog; the info line keeps whatever a button or list row
        // last wrote there. The hit area repeats the logo's anchor, offset and size, so move or
        // resize the two together.
        hit.GameObject.AddComponent<Button>().OnClick.AddListener(() => dialog.SetActive(true));
        return group;
    }

    private static void BuildFlipped(GameObject canvasGo)
    {
        // Both images share this one texture; only the MirroredMesh component on the second makes
        // them differ, so no flipped copy is drawn.
        var arrow = SampleArt.Arrow(80, 48);
        AddImage(Node(canvasGo, "Arrow", new Vector2(1f, 1f), new Vector2(-330f, -52f), new Vector2(80f, 48f)), Color.White, arrow);
        var flipped = Node(canvasGo, "ArrowFlipped", new Vector2(1f, 1f), new Vector2(-230f, -52f), new Vector2(80f, 48f));
        AddImage(flipped, Color.White, arrow);
        flipped.GameObject.AddComponent<MirroredMesh>();
        AddText(Node(canvasGo, "ArrowCaption", new Vector2(1f, 1f), new Vector2(-225f, -108f), new Vector2(220f, 28f)), "原图 · 水平翻转", 18, Hex("#6F7584"), TextAnchor.MiddleCenter);
    }
}
