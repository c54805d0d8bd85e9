/*
 * Times a step of a headless host that holds a canvas tree, against a step of a host that has the
 * UI renderer but no canvas. SetupEmpty prepares the baseline and Setup the other three, which
 * before stepping change nothing, the bar and its percentage, or the text of the rows. Setup keeps
 * the components to be changed in fields and also builds the strings they will receive.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Benchmarks.UI;

/// <summary>
/// One headless frame of a patch-screen-like UI (panel, clipped list of rows with text, bar, dialog)
/// through the recording renderer: steady, with the bar and percentage changing every frame, and with
/// every row's text changing every frame (the worst case: all layout redone). The peer is the same
/// frame of an engine with no UI, i.e. the loop's own cost.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private HeadlessHost? m_host;
    private Image? m_bar;
    private Text? m_percent;
    private Text[] m_rows = [];
    private string[] m_labels = [];
    private int m_frame;

    [Params(30)]
    public int Rows { get; set; }

    [GlobalSetup(Target = nameof(LoopWithoutUi))]
    public void SetupEmpty()
    {
        m_host = new HeadlessHost();
        UISystem.For(m_host.Runtime).UseRenderer(new HeadlessRenderer(1280, 720));
        m_host.Step(3);
    }

    [GlobalSetup(Targets = [nameof(SteadyFrame), nameof(ProgressFrame), nameof(AllTextChangesFrame)])]
    public void Setup()
    {
        m_host = new HeadlessHost();
        UISystem.For(m_host.Runtime).UseRenderer(new HeadlessRenderer(1280, 720));
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var panel = Box(canvasGo, 40f, 110f, 400f, 450f);
        panel.GameObject.AddComponent<Image>();
        var view = Box(panel.GameObject, 10f, 10f, 360f, 380f);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask>();
        // The offset lines up the top of the content with the top of the view: 30 rows give a
        // height of 1320 and a y of -940, and -940 + 1320 = 380, the view's height. The rest of
        // the list falls outside the mask.
        var content = Box(view.GameObject, 0f, -Rows * 44f + 380f, 360f, Rows * 44f);
        view.GameObject.AddComponent<ScrollRect>().Content = content;
        m_rows = new Text[Rows];
        for (var i = 0; i < Rows; i++)
        {
            // Rows are 40 high but placed 44 apart, which leaves a gap of 4.
            var row = Box(content.GameObject, 0f, i * 44f, 360f, 40f);
            row.GameObject.AddComponent<Image>();
            row.GameObject.AddComponent<Button>();
            var text = Box(row.GameObject, 10f, 0f, 340f, 40f).GameObject.AddComponent<Text>();
            text.Value = "第 " + i.ToString(CultureInfo.InvariantCulture) + " 项  角色资源包 <color=#7F8696>1.2MB</color>";
            m_rows[i] = text;
        }

        var barBack = Box(canvasGo, 480f, 120f, 760f, 18f);
        barBack.GameObject.AddComponent<Image>();
        m_bar = Box(barBack.GameObject, 0f, 0f, 760f, 18f).GameObject.AddComponent<Image>();
        m_bar.Type = ImageType.Filled;
        m_percent = Box(canvasGo, 1040f, 146f, 200f, 36f).GameObject.AddComponent<Text>();
        m_percent.Value = "0%";
        var dialog = Box(canvasGo, 500f, 300f, 520f, 250f);
        dialog.GameObject.AddComponent<Image>();
        Box(dialog.GameObject, 20f, 100f, 480f, 80f).GameObject.AddComponent<Text>().Value = "是否立即下载 20.00MB 的更新？更新期间请保持网络连接，完成后自动进入游戏。";
        // Made once here so that the changing frames assign ready strings and their own formatting
        // does not show up in the measured time and memory.
        m_labels = new string[100];
        for (var i = 0; i < m_labels.Length; i++)
        {
            m_labels[i] = i.ToString(CultureInfo.InvariantCulture) + "% 第 " + i.ToString(CultureInfo.InvariantCulture) + " 项";
        }

        // Steps the host before timing starts, so that work needed just for the first steps stays
        // out of the results.
        m_host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark(Baseline = true)]
    public void LoopWithoutUi() => m_host!.Step();

    [Benchmark]
    public void SteadyFrame() => m_host!.Step();

    [Benchmark]
    public void ProgressFrame()
    {
        // Cycles through the labels: the first call gives 1, a fill of 0.01 and the label starting
        // with 1%, and the hundredth call wraps to 0.
        var f = ++m_frame % 100;
        m_bar!.FillAmount = f / 100f;
        m_percent!.Value = m_labels[f];
        m_host!.Step();
    }

    [Benchmark]
    public void AllTextChangesFrame()
    {
        var f = ++m_frame % 100;
        for (var i = 0; i < m_rows.Length; i++)
        {
            // The offset by i gives row 0 label 1 and row 1 label 2 in the first call, and shifts
            // them by one in the next, so a row does not get the same text twice running.
            m_rows[i].Value = m_labels[(f + i) % 100];
        }

        m_host!.Step();
    }

    /// <summary>
    /// Anchors and pivot all sit at zero, so x and y are offsets from the parent's zero corner and
    /// w and h are the plain size.
    /// </summary>
    private static RectTransform Box(GameObject parent, float x, float y, float w, float h)
    {
        var go = new GameObject("N");
        go.SetParent(parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchorsAndPivot(Vector2.Zero);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }
}
