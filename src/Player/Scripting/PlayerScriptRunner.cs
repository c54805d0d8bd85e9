using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;

namespace Player.Scripting;

/// <summary>
/// Plays a <see cref="PlayerScript"/> frame by frame: it looks at what is on screen and clicks through
/// the pointer, so the UI's own hit tests decide what a click reaches, as for a person.
/// </summary>
public sealed class PlayerScriptRunner
{
    /// <summary>How long a wait may take before the script fails: 2 minutes at 60 frames a second.</summary>
    public const int MAX_WAIT_FRAMES = 7200;

    /// <summary>Frames a click target must have shown before it is clicked.</summary>
    public const int CLICK_AFTER_FRAMES = 2;

    /// <summary>Frames a click target may stay outside the view (scrolled out, clipped) before the click fails.</summary>
    public const int OUT_OF_VIEW_FRAMES = 60;

    private readonly PlayerScript m_script;
    private readonly EngineRuntime m_runtime;
    private readonly ManualPointerInput m_pointer;
    private readonly Action<string>? m_screenshot;
    private readonly TextWriter m_log;
    private int m_index;
    private int m_waited;
    private int m_framesLeft = -1;
    private bool m_releaseNext;
    private GameObject? m_clickSeen;
    private int m_clickSeenFrames;
    private int m_outOfViewFrames;

    public PlayerScriptRunner(PlayerScript script, EngineRuntime runtime, ManualPointerInput pointer, Action<string>? screenshot, TextWriter log)
    {
        m_script = script ?? throw new ArgumentNullException(nameof(script));
        m_runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        m_pointer = pointer ?? throw new ArgumentNullException(nameof(pointer));
        m_screenshot = screenshot;
        m_log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Frames a wait (or a click's target) may take before the script fails.</summary>
    public int MaxWaitFrames { get; init; } = MAX_WAIT_FRAMES;

    public bool IsDone => m_index >= m_script.Steps.Count || Failure is not null;

    /// <summary>Why the script stopped short, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Steps finished.</summary>
    public int StepsDone => m_index;

    /// <summary>Runs before each frame: finishes a click, then works through the steps that take no frame.</summary>
    public void BeforeFrame()
    {
        if (m_releaseNext)
        {
            m_pointer.Release();
            m_releaseNext = false;
            return;
        }

        while (!IsDone)
        {
            var step = m_script.Steps[m_index];
            if (!Advance(step))
            {
                return;
            }

            m_log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Player: script line {step.Line} done ({step.Kind} {step.Target}) at frame {m_runtime.Time.FrameCount}"));
            m_index++;
            m_waited = 0;
            if (step.Kind is ScriptStepKind.Click or ScriptStepKind.Screenshot or ScriptStepKind.Frames)
            {
                // These take effect in the coming frame; the next step looks at the frame after it.
                return;
            }
        }
    }

    private bool Advance(ScriptStep step)
    {
        switch (step.Kind)
        {
            case ScriptStepKind.Frames:
                if (m_framesLeft < 0)
                {
                    m_framesLeft = step.Count;
                }

                if (--m_framesLeft > 0)
                {
                    return false;
                }

                m_framesLeft = -1;
                return true;
            case ScriptStepKind.Screenshot:
                if (m_screenshot is null)
                {
                    m_log.WriteLine($"Player: script line {step.Line}: no window, no screenshot");
                }
                else
                {
                    m_screenshot(step.Target);
                }

                return true;
            case ScriptStepKind.Click:
            {
                var target = FindShown(step.Target, string.Empty);
                if (target?.GetComponent<RectTransform>() is not { } rt)
                {
                    return Waiting(step);
                }

                // Something that just appeared has not been laid out and drawn yet: a person sees it a frame later.
                if (!ReferenceEquals(m_clickSeen, target) || m_clickSeenFrames++ < CLICK_AFTER_FRAMES)
                {
                    if (!ReferenceEquals(m_clickSeen, target))
                    {
                        m_clickSeen = target;
                        m_clickSeenFrames = 0;
                    }

                    return Waiting(step);
                }

                var ui = UISystem.For(m_runtime);
                var canvas = target.GetComponentInParent<Canvas>();
                var scale = canvas?.ScaleFactor ?? 1f;
                if (VisibleRect(target, rt, canvas) is not { } r)
                {
                    // A person cannot click what the list scrolled away or a mask cuts off; it may still slide in.
                    if (++m_outOfViewFrames > OUT_OF_VIEW_FRAMES)
                    {
                        Failure = string.Create(CultureInfo.InvariantCulture, $"script line {step.Line}: '{step.Target}' is outside the view (scrolled out of its list or clipped) for {OUT_OF_VIEW_FRAMES} frames; a click there reaches nothing");
                    }

                    return Waiting(step);
                }

                m_clickSeen = null;
                m_outOfViewFrames = 0;
                var centre = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)) * scale;
                m_pointer.MoveTo(centre.X, ui.ScreenHeight - centre.Y);
                m_pointer.Press();
                m_releaseNext = true;
                return true;
            }

            case ScriptStepKind.Wait:
                return FindShown(step.Target, step.Text) is not null || Waiting(step);
            case ScriptStepKind.Absent:
                return FindShown(step.Target, string.Empty) is null || Waiting(step);
            case ScriptStepKind.Expect:
                if (FindShown(step.Target, step.Text) is null)
                {
                    Failure = $"script line {step.Line}: '{step.Target}' does not show '{step.Text}' (it shows '{TextOf(FindShown(step.Target, string.Empty))}')";
                }

                return Failure is null;
            default:
                return true;
        }
    }

    private bool Waiting(ScriptStep step)
    {
        if (Failure is null && ++m_waited > MaxWaitFrames)
        {
            var shown = FindShown(step.Target, string.Empty);
            Failure = shown is null
                ? $"script line {step.Line}: '{step.Target}' did not show within {MaxWaitFrames} frames"
                : $"script line {step.Line}: '{step.Target}' shows '{TextOf(shown)}', not '{step.Text}', after {MaxWaitFrames} frames";
        }

        return false;
    }

    /// <summary>
    /// The part of the target on screen, in canvas units: its rectangle cut by every enabled mask above
    /// it (as the UI clips drawing and hits) and by the canvas; null when nothing of it shows.
    /// </summary>
    private static Rect? VisibleRect(GameObject target, RectTransform rt, Canvas? canvas)
    {
        var visible = rt.WorldRect;
        if (canvas is not null)
        {
            visible = visible.Intersect(canvas.CanvasRect);
        }

        for (var above = target.Parent; above is not null; above = above.Parent)
        {
            if (above.GetComponent<RectMask>() is { Enabled: true } && above.GetComponent<RectTransform>() is { } mask)
            {
                visible = visible.Intersect(mask.WorldRect);
            }
        }

        return visible.Width > 0f && visible.Height > 0f ? visible : null;
    }

    /// <summary>An active object whose path ends in <paramref name="name"/>, with <paramref name="text"/> in its text when given.</summary>
    private GameObject? FindShown(string name, string text)
    {
        var scenes = m_runtime.Scenes;
        for (var s = -1; s < scenes.SceneCount; s++)
        {
            var scene = s < 0 ? scenes.PersistentScene : scenes.GetSceneAt(s);
            foreach (var root in scene.Roots)
            {
                if (Search(root, name, text) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private GameObject? Search(GameObject go, string name, string text)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (Names(go, name) && (text.Length == 0 || TextOf(go).Contains(text, StringComparison.Ordinal)))
        {
            return go;
        }

        foreach (var child in go.Children)
        {
            if (Search(child, name, text) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    // A name, a whole path from the scene root, or the end of one ("Dialog", "ResPatchCanvas/Dialog").
    private static bool Names(GameObject go, string name)
    {
        if (go.Name == name)
        {
            return true;
        }

        if (!go.Name.Equals(name.AsSpan(name.LastIndexOf('/') + 1), StringComparison.Ordinal))
        {
            return false;
        }

        var path = go.Path;
        return path == name || path.EndsWith("/" + name, StringComparison.Ordinal);
    }

    /// <summary>The object's own text, else the texts of its children joined.</summary>
    private string TextOf(GameObject? go)
    {
        if (go is null)
        {
            return string.Empty;
        }

        if (go.GetComponent<Text>() is { } own)
        {
            return own.Value;
        }

        var texts = new List<string>();
        foreach (var child in go.Children)
        {
            if (child.ActiveInHierarchy && child.GetComponent<Text>() is { } t)
            {
                texts.Add(t.Value);
            }
        }

        return string.Join(" | ", texts);
    }
}
