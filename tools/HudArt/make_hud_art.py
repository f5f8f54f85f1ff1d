#!/usr/bin/env python3
"""Draws the heads-up display's pictures as SVG and renders them to PNG with rsvg-convert.

Run from the repository root:  python3 tools/HudArt/make_hud_art.py
Needs rsvg-convert (Debian package librsvg2-bin). The PNGs are committed; the game does not run this.
"""
import math
import os
import subprocess
import sys
import tempfile

OUT = os.path.join("src", "Marlowick.Game", "Content", "Art", "Hud")


def svg(w, h, body, defs=""):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">'
            f'<defs>{defs}</defs>{body}</svg>')


def render(name, w, h, body, defs=""):
    os.makedirs(OUT, exist_ok=True)
    with tempfile.NamedTemporaryFile("w", suffix=".svg", delete=False) as f:
        f.write(svg(w, h, body, defs))
        path = f.name
    try:
        subprocess.run(["rsvg-convert", "-w", str(w), "-h", str(h), "-o", os.path.join(OUT, name + ".png"), path], check=True)
    finally:
        os.unlink(path)


def shadow(id_="sh", dy=4, blur=4, opacity=0.35):
    return (f'<filter id="{id_}" x="-30%" y="-30%" width="160%" height="160%">'
            f'<feGaussianBlur in="SourceAlpha" stdDeviation="{blur}"/>'
            f'<feOffset dy="{dy}" result="o"/>'
            f'<feComponentTransfer><feFuncA type="linear" slope="{opacity}"/></feComponentTransfer>'
            f'<feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge></filter>')


def grad(id_, top, bottom, vertical=True):
    x2, y2 = ("0", "1") if vertical else ("1", "0")
    return (f'<linearGradient id="{id_}" x1="0" y1="0" x2="{x2}" y2="{y2}">'
            f'<stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>')


def arc_path(cx, cy, r0, r1, a0, a1):
    """An annular sector between radii r0 < r1 from angle a0 to a1 (degrees, 0 = up, clockwise)."""
    def pt(r, a):
        rad = math.radians(a)
        return cx + r * math.sin(rad), cy - r * math.cos(rad)
    large = 1 if (a1 - a0) > 180 else 0
    p1, p2, p3, p4 = pt(r1, a0), pt(r1, a1), pt(r0, a1), pt(r0, a0)
    return (f'M{p1[0]:.2f},{p1[1]:.2f} A{r1},{r1} 0 {large} 1 {p2[0]:.2f},{p2[1]:.2f} '
            f'L{p3[0]:.2f},{p3[1]:.2f} A{r0},{r0} 0 {large} 0 {p4[0]:.2f},{p4[1]:.2f} Z')


# ---------------------------------------------------------------- main button
def main_button(name, icon):
    s = 320
    c = s / 2
    defs = shadow("sh", 6, 6, 0.45) + \
        f'<radialGradient id="face" cx="0.4" cy="0.3" r="0.8"><stop offset="0" stop-color="#5fe0ff"/>' \
        f'<stop offset="0.55" stop-color="#1c9ad6"/><stop offset="1" stop-color="#0b5f9c"/></radialGradient>' + \
        grad("rim", "#ffffff", "#cfe8f5") + grad("gloss", "#ffffff", "#ffffff00")
    body = (f'<g filter="url(#sh)"><circle cx="{c}" cy="{c}" r="{c - 14}" fill="url(#rim)"/>'
            f'<circle cx="{c}" cy="{c}" r="{c - 26}" fill="url(#face)"/></g>'
            f'<ellipse cx="{c}" cy="{c - 58}" rx="{c - 62}" ry="52" fill="url(#gloss)" opacity="0.35"/>'
            f'<g transform="translate({c},{c + 6})">{icon}</g>')
    render(name, s, s, body, defs)


HOOK_ICON = (
    # A fish hook with a little bobber above it: press to strike.
    '<g transform="scale(1.3) translate(10,4)"><g fill="none" stroke="#ffffff" stroke-width="15" stroke-linecap="round" stroke-linejoin="round">'
    '<path d="M8,-70 L8,18 C8,58 -46,58 -46,20 L-46,8"/>'
    '<path d="M-46,8 L-62,26"/></g>'
    '<circle cx="8" cy="-78" r="13" fill="#ffffff"/>'
    '<path d="M-40,-20 q10,-14 20,0" stroke="#bff2ff" stroke-width="6" fill="none" stroke-linecap="round"/></g>'
)

CAST_ICON = (
    # A curved throwing arrow: press to cast again.
    '<g fill="none" stroke="#ffffff" stroke-width="16" stroke-linecap="round" stroke-linejoin="round">'
    '<path d="M-58,40 C-70,-30 -10,-72 48,-40"/></g>'
    '<path d="M30,-72 L76,-34 L22,-12 Z" fill="#ffffff" stroke="#ffffff" stroke-width="6" stroke-linejoin="round"/>'
    '<circle cx="-58" cy="52" r="12" fill="#ffffff"/>'
)


# ---------------------------------------------------------------- bite gauge and pulse ring
GAUGE_SEGMENTS = 12


def gauge_colour(i):
    stops = [(0.0, (90, 220, 110)), (0.5, (255, 214, 64)), (1.0, (255, 70, 60))]
    t = i / (GAUGE_SEGMENTS - 1)
    for (t0, c0), (t1, c1) in zip(stops, stops[1:]):
        if t <= t1:
            u = (t - t0) / (t1 - t0)
            return "#%02x%02x%02x" % tuple(int(a + (b - a) * u) for a, b in zip(c0, c1))
    return "#ff463c"


def gauge(lit):
    s = 440
    c = s / 2
    r0, r1 = 168, 206
    span, start = 270.0, -135.0
    gap = 3.0
    step = span / GAUGE_SEGMENTS
    defs = shadow("sh", 3, 3, 0.4) + '<filter id="glow"><feGaussianBlur stdDeviation="5"/></filter>'
    parts = [f'<path d="{arc_path(c, c, r0 - 8, r1 + 8, start - 3, start + span + 3)}" fill="#0b2a40" opacity="0.45"/>']
    for i in range(GAUGE_SEGMENTS):
        a0 = start + i * step + gap / 2
        a1 = start + (i + 1) * step - gap / 2
        # Segments grow thicker towards the strong end.
        outer = r1 - (GAUGE_SEGMENTS - 1 - i) * 1.6
        d = arc_path(c, c, r0, outer, a0, a1)
        if i <= lit:
            col = gauge_colour(i)
            parts.append(f'<path d="{d}" fill="{col}" filter="url(#glow)" opacity="0.8"/>')
            parts.append(f'<path d="{d}" fill="{col}" stroke="#ffffff" stroke-width="2.5"/>')
        else:
            parts.append(f'<path d="{d}" fill="#ffffff" opacity="0.16"/>')
    render(f"Gauge{lit + 1:02d}", s, s, f'<g filter="url(#sh)">{"".join(parts)}</g>', defs)


def pulse(i, count):
    s = 440
    c = s / 2
    t = i / (count - 1)
    r = 150 + t * 62
    width = 16 - t * 9
    alpha = 0.95 - t * 0.8
    defs = '<filter id="glow"><feGaussianBlur stdDeviation="4"/></filter>'
    body = (f'<circle cx="{c}" cy="{c}" r="{r}" fill="none" stroke="#fff6b0" stroke-width="{width + 8}" opacity="{alpha * 0.5}" filter="url(#glow)"/>'
            f'<circle cx="{c}" cy="{c}" r="{r}" fill="none" stroke="#ffffff" stroke-width="{width}" opacity="{alpha}"/>')
    render(f"Pulse{i + 1}", s, s, body, defs)


# ---------------------------------------------------------------- round menu buttons
def menu_button(name, top, bottom, icon):
    s = 168
    defs = shadow("sh", 5, 4, 0.45) + grad("bg", top, bottom) + grad("gloss", "#ffffff", "#ffffff00")
    body = (f'<g filter="url(#sh)"><rect x="10" y="8" width="{s - 20}" height="{s - 22}" rx="40" fill="#ffffff"/>'
            f'<rect x="18" y="16" width="{s - 36}" height="{s - 38}" rx="33" fill="url(#bg)"/></g>'
            f'<rect x="26" y="22" width="{s - 52}" height="46" rx="22" fill="url(#gloss)" opacity="0.35"/>'
            f'<g transform="translate({s / 2},{s / 2 - 4})">{icon}</g>')
    render(name, s, s, body, defs)


def gear_icon():
    teeth = 8
    pts = []
    for k in range(teeth * 2):
        a = math.pi * 2 * k / (teeth * 2)
        for da, r in ((-0.16, 44 if k % 2 == 0 else 33), (0.16, 44 if k % 2 == 0 else 33)):
            pts.append((r * math.sin(a + da), -r * math.cos(a + da)))
    d = "M" + " L".join(f"{x:.1f},{y:.1f}" for x, y in pts) + " Z"
    return (f'<path d="{d}" fill="#ffffff" stroke="#ffffff" stroke-width="6" stroke-linejoin="round"/>'
            '<circle r="14" fill="#4a5d75"/>')


SHOP_ICON = (
    '<path d="M-42,-16 L42,-16 L34,40 L-34,40 Z" fill="#ffffff" stroke="#ffffff" stroke-width="6" stroke-linejoin="round"/>'
    '<path d="M-22,-16 C-22,-52 22,-52 22,-16" fill="none" stroke="#ffffff" stroke-width="9" stroke-linecap="round"/>'
    '<circle cx="-18" cy="4" r="6" fill="#c0392b"/><circle cx="18" cy="4" r="6" fill="#c0392b"/>'
)

TROPHY_ICON = (
    '<path d="M-30,-44 L30,-44 L26,-6 C22,14 -22,14 -26,-6 Z" fill="#ffffff"/>'
    '<path d="M-30,-36 C-56,-36 -54,-6 -26,-4 M30,-36 C56,-36 54,-6 26,-4" fill="none" stroke="#ffffff" stroke-width="8"/>'
    '<rect x="-7" y="10" width="14" height="18" fill="#ffffff"/>'
    '<rect x="-26" y="26" width="52" height="14" rx="5" fill="#ffffff"/>'
    '<path d="M0,-36 l6,12 13,2 -9,9 2,13 -12,-6 -12,6 2,-13 -9,-9 13,-2 z" fill="#f39c12"/>'
)

PODIUM_ICON = (
    '<rect x="-16" y="-22" width="32" height="62" rx="4" fill="#ffffff"/>'
    '<rect x="-48" y="2" width="30" height="38" rx="4" fill="#ffffff" opacity="0.85"/>'
    '<rect x="18" y="14" width="30" height="26" rx="4" fill="#ffffff" opacity="0.85"/>'
    '<path d="M0,-52 l5,10 11,2 -8,8 2,11 -10,-5 -10,5 2,-11 -8,-8 11,-2 z" fill="#ffd54a"/>'
)

GIFT_ICON = (
    '<rect x="-40" y="-10" width="80" height="52" rx="6" fill="#ffffff"/>'
    '<rect x="-46" y="-26" width="92" height="20" rx="6" fill="#ffffff"/>'
    '<rect x="-8" y="-26" width="16" height="68" fill="#e74c3c"/>'
    '<path d="M0,-26 C-14,-56 -46,-44 -26,-28 Z M0,-26 C14,-56 46,-44 26,-28 Z" fill="#e74c3c"/>'
)

CROWN_ICON = (
    '<path d="M-46,28 L-50,-28 L-22,-4 L0,-42 L22,-4 L50,-28 L46,28 Z" fill="#ffffff" stroke="#ffffff" stroke-width="6" stroke-linejoin="round"/>'
    '<rect x="-46" y="30" width="92" height="12" rx="5" fill="#ffffff"/>'
    '<circle cx="0" cy="8" r="8" fill="#e74c3c"/><circle cx="-26" cy="14" r="6" fill="#3498db"/><circle cx="26" cy="14" r="6" fill="#2ecc71"/>'
)

RULES_ICON = (
    '<rect x="-34" y="-44" width="68" height="88" rx="8" fill="#ffffff"/>'
    '<rect x="-22" y="-28" width="44" height="7" rx="3" fill="#8e5bd0"/>'
    '<rect x="-22" y="-12" width="44" height="7" rx="3" fill="#8e5bd0"/>'
    '<rect x="-22" y="4" width="30" height="7" rx="3" fill="#8e5bd0"/>'
    '<path d="M4,24 l8,8 16,-18" fill="none" stroke="#2ecc71" stroke-width="8" stroke-linecap="round" stroke-linejoin="round"/>'
)


# ---------------------------------------------------------------- coin, bait, hand, barrel, burst
def coin():
    s = 112
    c = s / 2
    defs = shadow("sh", 3, 2, 0.4) + \
        '<radialGradient id="g" cx="0.35" cy="0.3" r="0.8"><stop offset="0" stop-color="#fff3a0"/>' \
        '<stop offset="0.6" stop-color="#ffc928"/><stop offset="1" stop-color="#d98a00"/></radialGradient>'
    body = (f'<g filter="url(#sh)"><circle cx="{c}" cy="{c}" r="{c - 8}" fill="#c27700"/>'
            f'<circle cx="{c}" cy="{c - 2}" r="{c - 9}" fill="url(#g)"/></g>'
            f'<circle cx="{c}" cy="{c - 2}" r="{c - 22}" fill="none" stroke="#e39b00" stroke-width="5"/>'
            f'<path transform="translate({c},{c - 2})" d="M0,-22 l6.5,13 14.5,2 -10.5,10 2.5,14.5 -13,-7 -13,7 2.5,-14.5 -10.5,-10 14.5,-2 z" fill="#fff7c2" stroke="#e39b00" stroke-width="3"/>')
    render("Coin", s, s, body, defs)


def worm_path(scale=1.0):
    return (f'<g transform="scale({scale})"><path d="M-40,20 C-30,-10 -6,-10 0,10 C6,30 30,30 40,0" fill="none" stroke="#b5485c" stroke-width="24" stroke-linecap="round"/>'
            f'<path d="M-40,20 C-30,-10 -6,-10 0,10 C6,30 30,30 40,0" fill="none" stroke="#f28aa0" stroke-width="16" stroke-linecap="round"/>'
            f'<g stroke="#c85a70" stroke-width="3"><line x1="-22" y1="-2" x2="-18" y2="8"/><line x1="12" y1="22" x2="16" y2="12"/><line x1="26" y1="20" x2="28" y2="9"/></g>'
            f'<circle cx="37" cy="-3" r="2.6" fill="#40202a"/></g>')


def bait_fallback():
    s = 144
    defs = shadow("sh", 3, 3, 0.35)
    body = f'<g filter="url(#sh)" transform="translate({s / 2},{s / 2})">{worm_path(1.2)}</g>'
    render("BaitWorm", s, s, body, defs)


def hand():
    w, h = 300, 460
    defs = shadow("sh", 6, 6, 0.35) + grad("skin", "#ffd9b8", "#f0ae84") + grad("sleeve", "#3d7fd6", "#2456a0")
    # The hand reaches up from the bottom: sleeve, palm, curled fingers and a thumb pinching the bait, which
    # the game draws between thumb and finger (at the picture's pivot, 96,92): the bait the player has chosen.
    body = (
        '<g filter="url(#sh)">'
        f'<path d="M92,{h} L104,300 C106,286 196,286 198,300 L212,{h} Z" fill="url(#sleeve)"/>'
        '<rect x="96" y="290" width="110" height="26" rx="12" fill="#f2f2f2"/>'
        '<path d="M104,296 C86,240 92,190 112,168 L124,120 C128,104 150,104 150,122 L150,150 '
        'L156,100 C160,84 182,86 182,104 L180,152 L190,116 C194,102 214,106 212,122 L204,176 '
        'C224,176 236,196 226,214 L206,250 C198,270 196,284 196,296 Z" fill="url(#skin)" stroke="#d98e66" stroke-width="4" stroke-linejoin="round"/>'
        '<path d="M112,170 C84,150 70,126 84,112 C96,100 116,118 128,140" fill="url(#skin)" stroke="#d98e66" stroke-width="4" stroke-linejoin="round"/>'
        '<path d="M128,210 C150,222 176,222 196,212" fill="none" stroke="#d98e66" stroke-width="3" stroke-linecap="round"/>'
        '</g>'
    )
    render("Hand", w, h, body, defs)


def barrel():
    s = 260
    defs = shadow("sh", 6, 6, 0.4) + grad("wood", "#c98a4a", "#7a4a22", vertical=False)
    body = ('<g filter="url(#sh)">'
            '<path d="M70,40 C50,90 50,170 70,220 L190,220 C210,170 210,90 190,40 Z" fill="url(#wood)" stroke="#5a3416" stroke-width="6"/>'
            '<g stroke="#5a3416" stroke-width="3" opacity="0.6"><line x1="100" y1="42" x2="96" y2="218"/><line x1="130" y1="42" x2="130" y2="218"/><line x1="160" y1="42" x2="164" y2="218"/></g>'
            '<path d="M62,78 C100,70 160,70 198,78" fill="none" stroke="#8d99a6" stroke-width="12"/>'
            '<path d="M62,182 C100,190 160,190 198,182" fill="none" stroke="#8d99a6" stroke-width="12"/>'
            '<ellipse cx="130" cy="40" rx="62" ry="14" fill="#a66b34" stroke="#5a3416" stroke-width="6"/>'
            '</g>'
            '<circle cx="196" cy="70" r="38" fill="#e74c3c" stroke="#ffffff" stroke-width="6"/>'
            '<path d="M184,52 L216,70 L184,88 Z" fill="#ffffff"/>')
    render("Barrel", s, s, body, defs)


def burst():
    s = 520
    c = s / 2
    rays = []
    n = 16
    for k in range(n):
        a0 = 360 / n * k
        a1 = a0 + 360 / n * 0.5
        rays.append(f'<path d="{arc_path(c, c, 30, c - 4, a0, a1)}" fill="#fff6c8"/>')
    defs = ('<radialGradient id="fade" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#ffffff" stop-opacity="1"/>'
            '<stop offset="1" stop-color="#ffffff" stop-opacity="0"/></radialGradient>'
            '<mask id="m"><rect width="100%" height="100%" fill="url(#fade)"/></mask>')
    body = f'<g mask="url(#m)" opacity="0.85">{"".join(rays)}<circle cx="{c}" cy="{c}" r="{c * 0.45}" fill="#ffffff" opacity="0.6"/></g>'
    render("Burst", s, s, body, defs)


def glow():
    s = 400
    c = s / 2
    defs = ('<radialGradient id="g" cx="0.5" cy="0.5" r="0.5"><stop offset="0.45" stop-color="#ffffff" stop-opacity="0"/>'
            '<stop offset="0.62" stop-color="#ffffff" stop-opacity="0.95"/><stop offset="1" stop-color="#ffffff" stop-opacity="0"/></radialGradient>')
    render("Glow", s, s, f'<circle cx="{c}" cy="{c}" r="{c}" fill="url(#g)"/>', defs)


def ribbon():
    w, h = 620, 150
    defs = shadow("sh", 5, 4, 0.4) + grad("r", "#ff8a3d", "#e8501e")
    body = ('<g filter="url(#sh)">'
            '<path d="M20,46 L90,46 L90,120 L20,120 L48,83 Z" fill="#c2410f"/>'
            f'<path d="M{w - 20},46 L{w - 90},46 L{w - 90},120 L{w - 20},120 L{w - 48},83 Z" fill="#c2410f"/>'
            f'<path d="M70,24 Q{w / 2},4 {w - 70},24 L{w - 70},108 Q{w / 2},88 70,108 Z" fill="url(#r)" stroke="#ffffff" stroke-width="5"/>'
            '</g>')
    render("Ribbon", w, h, body, defs)


FISH = ('<path d="M-34,0 C-20,-22 14,-24 30,0 C14,24 -20,22 -34,0 Z" fill="#ffffff"/>'
        '<path d="M26,0 L46,-16 L42,0 L46,16 Z" fill="#ffffff"/>'
        '<circle cx="-20" cy="-4" r="4" fill="#2e7d32"/>')


def small_icons():
    # Keep (a fish with a tick) and release (a fish leaping back over the waves) for the catch window.
    s = 96
    keep = (f'<g transform="translate(44,44) scale(0.9)">{FISH}</g>'
            '<circle cx="70" cy="68" r="18" fill="#ffffff"/>'
            '<path d="M61,68 l7,7 12,-14" fill="none" stroke="#2e9d4a" stroke-width="6" stroke-linecap="round" stroke-linejoin="round"/>')
    render("IconKeep", s, s, keep)
    release = (f'<g transform="translate(52,36) rotate(-25) scale(0.75)">{FISH}</g>'
               '<g fill="none" stroke="#ffffff" stroke-width="6" stroke-linecap="round">'
               '<path d="M10,76 q9,-10 19,0 t19,0 t19,0 t19,0"/></g>')
    render("IconRelease", s, s, release)
    play = ('<g transform="translate(48,48)"><circle r="34" fill="none" stroke="#ffffff" stroke-width="6"/>'
            '<path d="M-10,-16 L18,0 L-10,16 Z" fill="#ffffff"/></g>')
    render("IconWatch", s, s, play)


def main():
    if subprocess.run(["which", "rsvg-convert"], capture_output=True).returncode != 0:
        sys.exit("rsvg-convert is missing: apt-get install librsvg2-bin")
    main_button("MainButtonStrike", HOOK_ICON)
    main_button("MainButtonCast", CAST_ICON)
    for i in range(GAUGE_SEGMENTS):
        gauge(i)
    for i in range(5):
        pulse(i, 5)
    menu_button("ButtonSettings", "#8ea4bf", "#4a5d75", gear_icon())
    menu_button("ButtonShop", "#ff8f6b", "#e0493a", SHOP_ICON)
    menu_button("ButtonTrophy", "#ffd45c", "#f08c00", TROPHY_ICON)
    menu_button("ButtonLeaderboard", "#6fd6a8", "#1e9a6e", PODIUM_ICON)
    menu_button("ButtonChallenge", "#ff86b4", "#d6336c", GIFT_ICON)
    menu_button("ButtonChampionship", "#9b8cff", "#5a3fd6", CROWN_ICON)
    menu_button("ButtonRules", "#c49bff", "#8e5bd0", RULES_ICON)
    coin()
    bait_fallback()
    hand()
    barrel()
    burst()
    glow()
    ribbon()
    small_icons()


if __name__ == "__main__":
    main()
