#!/usr/bin/env python3
"""Draws the frames of the story games' movie clips as SVG and renders them to PNG with rsvg-convert.

Run from this folder: python3 make_story_game_frames.py  (needs rsvg-convert from librsvg2-bin).
Writes BookGame0/bunny_*.png (the listening bunny: at rest, cheering, puzzled), BookGame1/flower_*.png
(a bud that sways, blooms or droops) and BookGame2/burst_*.png and cloud_*.png (a star burst and a small
rain cloud over the picked apple).
"""
import math
import os
import subprocess
import tempfile

INK = "#3A2E2A"


def render(svg, size, path):
    with tempfile.NamedTemporaryFile("w", suffix=".svg", delete=False) as f:
        f.write(svg)
        name = f.name
    try:
        subprocess.run(["rsvg-convert", "-w", str(size), "-h", str(size), "-o", path, name], check=True)
    finally:
        os.unlink(name)


def svg(body, box=200):
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="{box}" height="{box}" viewBox="0 0 {box} {box}">{body}</svg>'


def star(cx, cy, outer, inner, fill, extra=""):
    pts = []
    for i in range(10):
        r = outer if i % 2 == 0 else inner
        a = math.pi * i / 5 - math.pi / 2
        pts.append(f"{cx + r * math.cos(a):.1f},{cy + r * math.sin(a):.1f}")
    return f'<polygon points="{" ".join(pts)}" fill="{fill}" {extra}/>'


# ---- the bunny of game 0 ----

def bunny(lift=0.0, ear_tilt=0.0, head_tilt=0.0, mood="calm", arms_up=0.0, sparkle=0.0, drop=0.0):
    """One bunny frame on a 200-unit square: lift raises the whole bunny, mood picks the face."""
    face = {
        "calm": f'<path d="M92 98 Q100 106 108 98" stroke="{INK}" stroke-width="3.5" fill="none" stroke-linecap="round"/>',
        "happy": f'<path d="M88 96 Q100 116 112 96 Z" fill="#E53935" stroke="{INK}" stroke-width="3" stroke-linejoin="round"/>',
        "puzzled": f'<path d="M92 104 Q100 98 108 104" stroke="{INK}" stroke-width="3.5" fill="none" stroke-linecap="round"/>',
    }[mood]
    eyes = (f'<path d="M78 84 Q84 76 90 84" stroke="{INK}" stroke-width="4" fill="none" stroke-linecap="round"/>'
            f'<path d="M110 84 Q116 76 122 84" stroke="{INK}" stroke-width="4" fill="none" stroke-linecap="round"/>'
            if mood == "happy" else
            f'<ellipse cx="84" cy="82" rx="6" ry="7" fill="{INK}"/><ellipse cx="116" cy="82" rx="6" ry="7" fill="{INK}"/>'
            f'<circle cx="86" cy="80" r="2" fill="#FFFFFF"/><circle cx="118" cy="80" r="2" fill="#FFFFFF"/>')
    arm = 40 * arms_up
    body = f'''
  <ellipse cx="100" cy="188" rx="{52 - lift * 0.4:.1f}" ry="8" fill="#3A2E2A" opacity="0.15"/>
  <g transform="translate(0 {-lift:.1f})">
    <ellipse cx="100" cy="150" rx="46" ry="36" fill="#FFFFFF" stroke="#E7D8CF" stroke-width="3"/>
    <ellipse cx="100" cy="156" rx="26" ry="22" fill="#FFE9EF"/>
    <ellipse cx="{64 - arm * 0.3:.1f}" cy="{146 - arm:.1f}" rx="11" ry="16" fill="#FFFFFF" stroke="#E7D8CF" stroke-width="3" transform="rotate({-30 - arm} {64 - arm * 0.3:.1f} {146 - arm:.1f})"/>
    <ellipse cx="{136 + arm * 0.3:.1f}" cy="{146 - arm:.1f}" rx="11" ry="16" fill="#FFFFFF" stroke="#E7D8CF" stroke-width="3" transform="rotate({30 + arm} {136 + arm * 0.3:.1f} {146 - arm:.1f})"/>
    <ellipse cx="78" cy="182" rx="16" ry="9" fill="#FFFFFF" stroke="#E7D8CF" stroke-width="3"/>
    <ellipse cx="122" cy="182" rx="16" ry="9" fill="#FFFFFF" stroke="#E7D8CF" stroke-width="3"/>
    <g transform="rotate({head_tilt:.1f} 100 90)">
      <g transform="rotate({-ear_tilt:.1f} 84 56)">
        <ellipse cx="80" cy="34" rx="13" ry="34" fill="#FFFFFF" stroke="#E7D8CF" stroke-width="3"/>
        <ellipse cx="80" cy="36" rx="6" ry="24" fill="#FFC1D3"/>
      </g>
      <g transform="rotate({ear_tilt:.1f} 116 56)">
        <ellipse cx="120" cy="34" rx="13" ry="34" fill="#FFFFFF" stroke="#E7D8CF" stroke-width="3"/>
        <ellipse cx="120" cy="36" rx="6" ry="24" fill="#FFC1D3"/>
      </g>
      <ellipse cx="100" cy="88" rx="44" ry="38" fill="#FFFFFF" stroke="#E7D8CF" stroke-width="3"/>
      <ellipse cx="72" cy="98" rx="9" ry="6" fill="#FFB3C7"/>
      <ellipse cx="128" cy="98" rx="9" ry="6" fill="#FFB3C7"/>
      {eyes}
      <ellipse cx="100" cy="92" rx="5" ry="4" fill="#F48FB1"/>
      {face}
      {f'<path d="M150 {50 + drop * 30:.1f} q7 12 0 18 q-7 -6 0 -18 z" fill="#4FC3F7" opacity="{1 - drop * 0.6:.2f}"/>' if mood == "puzzled" else ""}
    </g>
  </g>'''
    if sparkle > 0:
        s = sparkle
        body += star(34, 60 - 20 * s, 14 * s, 6 * s, "#FFD54F")
        body += star(170, 48 - 16 * s, 11 * s, 5 * s, "#FF8A3D")
        body += star(160, 120 - 10 * s, 8 * s, 3.5 * s, "#FFD54F")
    if mood == "puzzled" and drop > 0:
        body += f'<text x="160" y="44" font-size="34" font-weight="bold" fill="#1E88C7" font-family="sans-serif">?</text>'
    # Drawn a little smaller than the square, so the ears stay inside it at the top of a jump.
    return svg(f'<g transform="translate(100 196) scale(0.8) translate(-100 -196)">{body}</g>')


def bunny_frames():
    out = "BookGame0"
    for i in range(4):
        render(bunny(lift=2 * (i % 2), ear_tilt=(0, 5, 0, -5)[i]), 240, f"{out}/bunny_rest{i}.png")
    lifts = [0, 18, 34, 42, 34, 18, 0, 0]
    for i, lift in enumerate(lifts):
        render(bunny(lift=lift, ear_tilt=8 if lift else 0, mood="happy", arms_up=min(1, lift / 30),
                     sparkle=min(1.0, i / 4)), 240, f"{out}/bunny_yay{i}.png")
    tilts = [-10, 10, -10, 10, -6, 6, 0, 0]
    for i, tilt in enumerate(tilts):
        render(bunny(head_tilt=tilt, ear_tilt=-10, mood="puzzled", drop=i / 7), 240, f"{out}/bunny_oops{i}.png")


# ---- the flower of game 1 ----

def flower(open_=0.0, sway=0.0, droop=0.0, sparkle=0.0, colour="#FF8FB1"):
    """A flower on a 200-unit square: open_ 0 is a bud, 1 a full bloom; droop bends it down and fades it."""
    bend = 70 * droop
    petals = ""
    head_x, head_y = 100, 78
    if open_ <= 0:
        petals = (f'<ellipse cx="0" cy="0" rx="22" ry="32" fill="{colour}" stroke="#E0607F" stroke-width="3"/>'
                  f'<path d="M-14 10 Q0 -26 14 10" fill="#FFC1D3"/>')
    else:
        r = 14 + 26 * open_
        for k in range(6):
            a = k * 60
            petals += (f'<ellipse cx="0" cy="{-r:.1f}" rx="{10 + 9 * open_:.1f}" ry="{r * 0.75:.1f}" fill="{colour}" '
                       f'stroke="#E0607F" stroke-width="2.5" transform="rotate({a})"/>')
        petals += f'<circle cx="0" cy="0" r="{12 + 6 * open_:.1f}" fill="#FFD54F" stroke="#F5A623" stroke-width="3"/>'
        petals += (f'<circle cx="-5" cy="-3" r="2.5" fill="{INK}"/><circle cx="5" cy="-3" r="2.5" fill="{INK}"/>'
                   f'<path d="M-5 4 Q0 9 5 4" stroke="{INK}" stroke-width="2" fill="none" stroke-linecap="round"/>')
    opacity = 1 - 0.35 * droop
    body = f'''
  <ellipse cx="100" cy="190" rx="40" ry="7" fill="#3A2E2A" opacity="0.15"/>
  <g transform="rotate({sway:.1f} 100 188)" opacity="{opacity:.2f}">
    <path d="M100 188 Q{100 + bend * 0.3:.1f} 140 {head_x + bend * 0.6:.1f} {head_y + 40 + bend * 0.3:.1f}" stroke="#5DAE3E" stroke-width="8" fill="none" stroke-linecap="round"/>
    <path d="M100 160 Q70 150 62 128 Q88 128 100 156 Z" fill="#7CCF5A" stroke="#5DAE3E" stroke-width="2.5"/>
    <path d="M101 170 Q132 162 142 140 Q114 138 101 166 Z" fill="#7CCF5A" stroke="#5DAE3E" stroke-width="2.5"/>
    <g transform="translate({head_x + bend * 0.6:.1f} {head_y + bend * 0.5:.1f}) rotate({bend * 1.2:.1f})">{petals}</g>
  </g>'''
    if sparkle > 0:
        body += star(36, 40, 13 * sparkle, 5.5 * sparkle, "#FFD54F")
        body += star(166, 54, 10 * sparkle, 4 * sparkle, "#FF8A3D")
    if droop > 0.5:
        body += f'<path d="M150 60 q8 14 0 20 q-8 -6 0 -20 z" fill="#4FC3F7" opacity="{droop:.2f}"/>'
    return svg(body)


def flower_frames():
    out = "BookGame1"
    for i, sway in enumerate([-5, 0, 5, 0]):
        render(flower(sway=sway), 160, f"{out}/flower_rest{i}.png")
    for i in range(8):
        render(flower(open_=min(1.0, i / 5), sparkle=max(0.0, (i - 3) / 4)), 160, f"{out}/flower_bloom{i}.png")
    for i in range(8):
        wobble = (-6, 6, -5, 5, -3, 3, 0, 0)[i]
        render(flower(sway=wobble, droop=min(1.0, i / 5)), 160, f"{out}/flower_droop{i}.png")


# ---- the star burst and rain cloud of game 2 ----

def burst(t):
    s = 0.3 + 0.9 * min(1.0, t * 1.6) - 0.2 * max(0.0, t - 0.6)
    rays = ""
    for k in range(8):
        a = math.radians(k * 45 + 22.5)
        r1, r2 = 40 + 40 * t, 60 + 40 * t
        rays += (f'<line x1="{100 + r1 * math.cos(a):.1f}" y1="{100 + r1 * math.sin(a):.1f}" x2="{100 + r2 * math.cos(a):.1f}" '
                 f'y2="{100 + r2 * math.sin(a):.1f}" stroke="#FFB300" stroke-width="7" stroke-linecap="round" opacity="{1 - t * 0.7:.2f}"/>')
    face = (f'<circle cx="88" cy="96" r="5" fill="{INK}"/><circle cx="112" cy="96" r="5" fill="{INK}"/>'
            f'<path d="M88 108 Q100 120 112 108" stroke="{INK}" stroke-width="4" fill="none" stroke-linecap="round"/>')
    inner = star(0, 0, 62, 28, "#FFD54F", 'stroke="#F5A623" stroke-width="5" stroke-linejoin="round"')
    return svg(rays + f'<g transform="translate(100 100) scale({s:.3f})">{inner}</g>'
               + f'<g transform="translate(100 100) scale({s:.3f}) translate(-100 -100)">{face}</g>')


def cloud(t):
    drops = ""
    for k in range(3):
        y = 128 + ((t * 60 + k * 20) % 60)
        drops += f'<path d="M{70 + 30 * k} {y:.1f} q8 14 0 20 q-8 -6 0 -20 z" fill="#4FC3F7"/>'
    shake = 6 * math.sin(t * math.pi * 6) * (1 - t)
    puffs = ('<circle cx="70" cy="96" r="28"/><circle cx="104" cy="78" r="34"/><circle cx="136" cy="98" r="26"/>'
             '<rect x="44" y="94" width="116" height="30" rx="15"/>')
    return svg(drops + f'''<g transform="translate({shake:.1f} 0)">
  <g fill="#9FB3C8" stroke="#9FB3C8" stroke-width="10">{puffs}</g>
  <g fill="#E3EBF3">{puffs}</g>
  <circle cx="88" cy="100" r="5" fill="{INK}"/><circle cx="118" cy="100" r="5" fill="{INK}"/>
  <path d="M94 116 Q103 108 112 116" stroke="{INK}" stroke-width="4" fill="none" stroke-linecap="round"/>
</g>''')


def apple_frames():
    out = "BookGame2"
    for i in range(8):
        render(burst(i / 7), 170, f"{out}/burst{i}.png")
        render(cloud(i / 7), 170, f"{out}/cloud{i}.png")


if __name__ == "__main__":
    os.chdir(os.path.dirname(os.path.abspath(__file__)))
    for folder in ("BookGame0", "BookGame1", "BookGame2"):
        os.makedirs(folder, exist_ok=True)
    bunny_frames()
    flower_frames()
    apple_frames()
