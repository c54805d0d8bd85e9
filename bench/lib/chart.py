#!/usr/bin/env python3
"""One SVG chart of a side-by-side benchmark's runs: ours and the peer per run (bars, left axis, seconds),
the ratio ours / peer per run (line, right axis) and the goal ratio (dashed line). Standard library only.

chart.py OUT.svg TITLE GOAL OURS_NAME "S1 S2 ..." PEER_NAME "S1 S2 ..."
"""
import html
import statistics
import sys

W, H = 640, 330
LEFT, RIGHT, TOP, BOTTOM = 56, 56, 44, 58
OURS, PEER, RATIO, GOAL = "#2f6fb3", "#a3abb8", "#e07b24", "#c0392b"


def nice_top(value):
    """The smallest 1, 2 or 5 times a power of ten at or above value."""
    if value <= 0:
        return 1.0
    step = 10 ** __import__("math").floor(__import__("math").log10(value))
    for m in (1, 2, 5, 10):
        if m * step >= value:
            return m * step
    return 10 * step


def main(argv):
    if len(argv) != 8:
        sys.stderr.write("usage: chart.py OUT.svg TITLE GOAL OURS_NAME OURS_SECONDS PEER_NAME PEER_SECONDS\n")
        return 2
    out, title, goal, ours_name, ours, peer_name, peer = argv[1:]
    try:
        goal = float(goal)
        ours = [float(x) for x in ours.split()]
        peer = [float(x) for x in peer.split()]
    except ValueError as e:
        sys.stderr.write(f"chart.py: not a number: {e}\n")
        return 2
    if not ours or len(ours) != len(peer) or any(p <= 0 for p in peer):
        sys.stderr.write("chart.py: ours and the peer need the same number of runs, the peer's above 0\n")
        return 2

    runs = len(ours)
    ratios = [o / p for o, p in zip(ours, peer)]
    median = statistics.median(ratios)
    seconds_top = nice_top(max(ours + peer) * 1.05)
    ratio_top = nice_top(max(ratios + [goal]) * 1.15)
    plot_w, plot_h = W - LEFT - RIGHT, H - TOP - BOTTOM
    slot = plot_w / runs
    bar = min(28.0, slot * 0.36)

    def y_seconds(v):
        return TOP + plot_h * (1 - v / seconds_top)

    def y_ratio(v):
        return TOP + plot_h * (1 - v / ratio_top)

    e = html.escape
    parts = [
        f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {W} {H}" width="{W}" height="{H}" font-family="sans-serif" font-size="11">',
        f'<rect width="{W}" height="{H}" fill="#fff"/>',
        f'<text x="{LEFT}" y="18" font-size="14" font-weight="bold">{e(title)}</text>',
        f'<text x="{LEFT}" y="34" fill="#555">{runs} runs; median ratio {median:.2f} x, goal {goal:g} x; '
        f'{sum(r <= goal for r in ratios)} of {runs} runs at or under it</text>',
    ]
    for i in range(5):
        v = seconds_top * i / 4
        y = y_seconds(v)
        parts.append(f'<line x1="{LEFT}" x2="{W - RIGHT}" y1="{y:.1f}" y2="{y:.1f}" stroke="#e6e8ec"/>')
        parts.append(f'<text x="{LEFT - 6}" y="{y + 4:.1f}" text-anchor="end" fill="#555">{v:g}</text>')
        r = ratio_top * i / 4
        parts.append(f'<text x="{W - RIGHT + 6}" y="{y_ratio(r) + 4:.1f}" fill="{RATIO}">{r:g} x</text>')
    parts.append(f'<text x="14" y="{TOP + plot_h / 2:.0f}" transform="rotate(-90 14 {TOP + plot_h / 2:.0f})" text-anchor="middle" fill="#555">seconds</text>')
    for i, (o, p) in enumerate(zip(ours, peer)):
        cx = LEFT + slot * (i + 0.5)
        for x, v, fill, name in ((cx - bar - 1, o, OURS, ours_name), (cx + 1, p, PEER, peer_name)):
            y = y_seconds(v)
            parts.append(f'<rect x="{x:.1f}" y="{y:.1f}" width="{bar:.1f}" height="{TOP + plot_h - y:.1f}" fill="{fill}">'
                         f'<title>run {i + 1}, {e(name)}: {v:.3f} s</title></rect>')
        parts.append(f'<text x="{cx:.1f}" y="{TOP + plot_h + 14}" text-anchor="middle" fill="#555">{i + 1}</text>')
    gy = y_ratio(goal)
    parts.append(f'<line x1="{LEFT}" x2="{W - RIGHT}" y1="{gy:.1f}" y2="{gy:.1f}" stroke="{GOAL}" stroke-width="1.5" stroke-dasharray="6 4"/>')
    # The goal is a ratio: it reads on the right-hand axis, so it is named there.
    parts.append(f'<text x="{W - RIGHT - 4}" y="{gy - 4:.1f}" text-anchor="end" fill="{GOAL}">goal {goal:g} x (right axis)</text>')
    points = " ".join(f"{LEFT + slot * (i + 0.5):.1f},{y_ratio(r):.1f}" for i, r in enumerate(ratios))
    parts.append(f'<polyline points="{points}" fill="none" stroke="{RATIO}" stroke-width="2"/>')
    for i, r in enumerate(ratios):
        parts.append(f'<circle cx="{LEFT + slot * (i + 0.5):.1f}" cy="{y_ratio(r):.1f}" r="3" fill="{RATIO}"><title>run {i + 1}: {r:.2f} x</title></circle>')
    parts.append(f'<line x1="{LEFT}" x2="{W - RIGHT}" y1="{TOP + plot_h}" y2="{TOP + plot_h}" stroke="#888"/>')
    ly = H - 6
    legend = ((OURS, "rect", ours_name), (PEER, "rect", peer_name), (RATIO, "line", "ratio ours / " + peer_name), (GOAL, "dash", f"goal {goal:g} x"))
    x = LEFT
    for color, kind, name in legend:
        if kind == "rect":
            parts.append(f'<rect x="{x}" y="{ly - 9}" width="12" height="10" fill="{color}"/>')
        else:
            dash = ' stroke-dasharray="4 3"' if kind == "dash" else ""
            parts.append(f'<line x1="{x}" x2="{x + 14}" y1="{ly - 4}" y2="{ly - 4}" stroke="{color}" stroke-width="2"{dash}/>')
        parts.append(f'<text x="{x + 18}" y="{ly}">{e(name)}</text>')
        x += 26 + 6.2 * len(name)
    parts.append(f'<text x="{LEFT + plot_w / 2:.0f}" y="{TOP + plot_h + 28}" text-anchor="middle" fill="#555">run</text>')
    parts.append("</svg>\n")
    with open(out, "w", encoding="utf-8") as f:
        f.write("\n".join(parts))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
