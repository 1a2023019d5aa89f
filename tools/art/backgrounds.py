#!/usr/bin/python3
"""Writes the SVG sources of the level backgrounds into tools/art/bg (540x960, portrait).

Each place is a few flat layers: a wall or sky, a floor or ground, and the furniture of the
place. Edit a place here and run tools/art/render.py to bake the PNGs.
"""
import os

W, H = 540, 960
HERE = os.path.dirname(os.path.abspath(__file__))


def grad(gid, top, bottom):
    return (f'<linearGradient id="{gid}" x1="0" y1="0" x2="0" y2="1">'
            f'<stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>')


def room(wall_top, wall_bottom, floor_top, floor_bottom, horizon=640, stripes=None):
    s = [f'<defs>{grad("w", wall_top, wall_bottom)}{grad("f", floor_top, floor_bottom)}</defs>',
         f'<rect width="{W}" height="{horizon}" fill="url(#w)"/>',
         f'<rect y="{horizon}" width="{W}" height="{H - horizon}" fill="url(#f)"/>',
         f'<rect y="{horizon - 10}" width="{W}" height="14" fill="#000" opacity="0.08"/>']
    if stripes:
        for x in range(0, W, 60):
            s.append(f'<rect x="{x}" width="28" height="{horizon}" fill="{stripes}" opacity="0.18"/>')
    return s


def window(x, y, w, h, sky="#BDE6FF", frame="#FFFFFF", night=False):
    sky2 = "#23325E" if night else sky
    s = [f'<rect x="{x - 10}" y="{y - 10}" width="{w + 20}" height="{h + 20}" rx="10" fill="{frame}"/>',
         f'<rect x="{x}" y="{y}" width="{w}" height="{h}" rx="4" fill="{sky2}"/>']
    if night:
        s.append(f'<circle cx="{x + w * 0.7}" cy="{y + h * 0.3}" r="{min(w, h) * 0.12}" fill="#FFF3B0"/>')
    else:
        s.append(f'<ellipse cx="{x + w * 0.3}" cy="{y + h * 0.35}" rx="{w * 0.18}" ry="{h * 0.07}" fill="#fff" opacity="0.8"/>')
    s.append(f'<rect x="{x + w / 2 - 4}" y="{y}" width="8" height="{h}" fill="{frame}"/>')
    s.append(f'<rect x="{x}" y="{y + h / 2 - 4}" width="{w}" height="8" fill="{frame}"/>')
    return s


def shelf(x, y, w, color="#B9804A", books=True):
    s = [f'<rect x="{x}" y="{y}" width="{w}" height="14" rx="4" fill="{color}"/>']
    if books:
        colors = ["#F0604A", "#4AA3DF", "#6CC04A", "#FFC23F", "#9B7BE0", "#F0578C"]
        bx = x + 10
        i = 0
        while bx < x + w - 30:
            bh = 40 + (i * 13) % 24
            s.append(f'<rect x="{bx}" y="{y - bh}" width="18" height="{bh}" rx="3" fill="{colors[i % len(colors)]}"/>')
            bx += 22
            i += 1
    return s


def rug(cx, cy, rx, ry, color):
    return [f'<ellipse cx="{cx}" cy="{cy}" rx="{rx}" ry="{ry}" fill="{color}" opacity="0.85"/>',
            f'<ellipse cx="{cx}" cy="{cy}" rx="{rx - 24}" ry="{ry - 12}" fill="none" stroke="#fff" stroke-width="4" opacity="0.5"/>']


def counter(y, color="#E8D5B5", top="#FFFFFF"):
    return [f'<rect x="0" y="{y}" width="{W}" height="{H - y}" fill="{color}"/>',
            f'<rect x="0" y="{y - 16}" width="{W}" height="24" rx="6" fill="{top}"/>',
            *[f'<rect x="{x}" y="{y + 40}" width="150" height="{H - y - 80}" rx="10" fill="#000" opacity="0.06"/>' for x in (20, 195, 370)]]


def hills(y, c1, c2):
    return [f'<path d="M0 {y} Q135 {y - 80} 270 {y} T540 {y} V960 H0Z" fill="{c1}"/>',
            f'<path d="M0 {y + 60} Q180 {y - 10} 360 {y + 50} T540 {y + 40} V960 H0Z" fill="{c2}"/>']


def tree(x, y, s=1.0):
    return [f'<rect x="{x - 10 * s}" y="{y}" width="{20 * s}" height="{90 * s}" fill="#8A5A2B"/>',
            f'<circle cx="{x}" cy="{y - 10 * s}" r="{60 * s}" fill="#5DB35A"/>',
            f'<circle cx="{x - 35 * s}" cy="{y + 15 * s}" r="{40 * s}" fill="#4FA34C"/>',
            f'<circle cx="{x + 35 * s}" cy="{y + 15 * s}" r="{40 * s}" fill="#4FA34C"/>']


def sun(x, y, r=50, color="#FFD23F"):
    return [f'<circle cx="{x}" cy="{y}" r="{r + 18}" fill="{color}" opacity="0.3"/>', f'<circle cx="{x}" cy="{y}" r="{r}" fill="{color}"/>']


def clouds(y):
    return [f'<g fill="#fff" opacity="0.85"><ellipse cx="110" cy="{y}" rx="70" ry="24"/><ellipse cx="150" cy="{y - 18}" rx="44" ry="26"/>'
            f'<ellipse cx="420" cy="{y + 70}" rx="60" ry="20"/><ellipse cx="450" cy="{y + 55}" rx="36" ry="22"/></g>']


def lamp(x, y, color="#FFE08A"):
    return [f'<path d="M{x} 0 V{y}" stroke="#5B4636" stroke-width="4"/>',
            f'<path d="M{x - 40} {y + 40} L{x - 20} {y} H{x + 20} L{x + 40} {y + 40}Z" fill="{color}"/>',
            f'<ellipse cx="{x}" cy="{y + 120}" rx="90" ry="70" fill="{color}" opacity="0.15"/>']


def stars(n=24):
    out = []
    for i in range(n):
        x = (i * 97) % W
        y = (i * 53) % 420 + 20
        out.append(f'<circle cx="{x}" cy="{y}" r="{1.5 + (i % 3)}" fill="#FFF7D6" opacity="0.8"/>')
    return out


def buildings(y, colors, lit="#FFE08A"):
    out = []
    x = 0
    i = 0
    while x < W:
        w = 90 + (i * 37) % 50
        h = 130 + (i * 71) % 90
        out.append(f'<rect x="{x}" y="{y - h}" width="{w}" height="{h + 400}" fill="{colors[i % len(colors)]}"/>')
        for wy in range(y - h + 24, y - 20, 44):
            for wx in range(x + 14, x + w - 20, 30):
                if (wx + wy + i) % 3:
                    out.append(f'<rect x="{wx}" y="{wy}" width="14" height="20" fill="{lit}" opacity="0.8"/>')
        x += w + 6
        i += 1
    return out


def board(x, y, w, h, color="#2F5D46"):
    return [f'<rect x="{x - 12}" y="{y - 12}" width="{w + 24}" height="{h + 24}" rx="8" fill="#A8743F"/>',
            f'<rect x="{x}" y="{y}" width="{w}" height="{h}" fill="{color}"/>',
            f'<path d="M{x + 30} {y + 50} q40 -30 80 0 t80 0" fill="none" stroke="#fff" stroke-width="4" opacity="0.6"/>']


def waves(y):
    return [f'<path d="M0 {y} q45 -20 90 0 t90 0 t90 0 t90 0 t90 0 t90 0 V960 H0Z" fill="#4FB6E8"/>',
            f'<path d="M0 {y + 40} q45 -16 90 0 t90 0 t90 0 t90 0 t90 0 t90 0 V960 H0Z" fill="#3A9FD6"/>',
            f'<rect y="{y + 170}" width="{W}" height="{H - y - 170}" fill="#F6DDA4"/>']


def seats(y, color):
    return [f'<rect x="{x}" y="{y}" width="110" height="150" rx="22" fill="{color}"/>' for x in (20, 150, 290, 420)]


# Pictures stand on a grid the HUD leaves free (PLACE_SPOTS in tools/content/build.py): a top row
# of two resting at y 242, two rows of three resting at y 415 and on the floor or counter at 588.
# Windows, lamps and the like go where no picture stands: the top right corner, the top strip and
# the lower part behind the story panel.
TOP_SHELF = (105, 242, 280)
MID_SHELF = (10, 415, 520)


def shelves(color="#B9804A"):
    return shelf(*TOP_SHELF, color=color, books=False) + shelf(*MID_SHELF, color=color, books=False)


PLACES = {
    "livingroom": room("#FFE8C8", "#FFD9A8", "#C98A55", "#A8693A", horizon=590, stripes="#FFFFFF") + window(405, 18, 110, 120) + shelves() + shelf(400, 190, 120) + rug(270, 800, 230, 80, "#F0604A"),
    "kitchen": room("#E6F4EA", "#CDEBD6", "#EFE3CF", "#D9C7A8", horizon=590) + window(405, 18, 110, 120) + shelves("#C8A070") + counter(600),
    "bedroom": room("#E9E0FF", "#D5C8F5", "#B58DC9", "#8F69A8", horizon=590, stripes="#FFFFFF") + window(405, 18, 110, 120, night=True) + shelves("#A07BC0") + rug(270, 850, 200, 60, "#FFC23F") + [
        '<rect x="20" y="586" width="300" height="150" rx="20" fill="#FFFFFF"/><rect x="30" y="596" width="90" height="40" rx="14" fill="#FFE0EC"/>'],
    "office": room("#E3EEF7", "#CBDDEB", "#9AA8B6", "#7D8B99", horizon=590) + window(405, 18, 110, 120) + shelves("#C89B6A") + [
        '<rect x="20" y="586" width="500" height="30" rx="8" fill="#C89B6A"/><rect x="40" y="616" width="20" height="200" fill="#8D6B48"/><rect x="480" y="616" width="20" height="200" fill="#8D6B48"/>'],
    "cafe": room("#FFE3D3", "#F7C9AE", "#8A5A3C", "#6E452E", horizon=590, stripes="#FFFFFF") + lamp(460, 50) + lamp(40, 50) + shelves() + counter(600, "#B77A4F", "#E8C39E"),
    "park": [f'<defs>{grad("s", "#9ED8FF", "#DDF3FF")}</defs>', f'<rect width="{W}" height="{H}" fill="url(#s)"/>'] + sun(480, 70, 36) + clouds(50) + hills(585, "#9BD77A", "#7CC35E") + tree(90, 720) + tree(460, 740, 0.8) + [
        '<path d="M200 960 Q260 800 300 640 L330 640 Q330 800 380 960Z" fill="#E8D3A2"/>'],
    "street_night": [f'<defs>{grad("s", "#1E2450", "#4A3E7A")}</defs>', f'<rect width="{W}" height="{H}" fill="url(#s)"/>'] + stars() + sun(395, 48, 26, "#FFF3B0") + buildings(590, ["#2E3566", "#3A3F78", "#2A2F5C"]) + [
        '<rect y="590" width="540" height="370" fill="#3B3B4F"/><rect y="720" width="540" height="12" fill="#FFE08A" opacity="0.5"/>'] + lamp(505, 50),
    "classroom": room("#FFF4D6", "#FDE7B3", "#D8A86E", "#B8864E", horizon=590) + board(115, 95, 260, 160) + window(440, 18, 80, 110) + shelf(*MID_SHELF, books=False),
    "library": room("#F3E3CC", "#E6CFAE", "#9C6B43", "#7E5233", horizon=590) + shelves() + shelf(395, 160, 135) + shelf(8, 720, 524) + lamp(362, 40),
    "beach": [f'<defs>{grad("s", "#7FD0FF", "#FFE7C2")}</defs>', f'<rect width="{W}" height="{H}" fill="url(#s)"/>'] + sun(470, 60, 36, "#FFB347") + clouds(50) + waves(415),
    "garden": [f'<defs>{grad("s", "#C7ECFF", "#F1FBFF")}</defs>', f'<rect width="{W}" height="{H}" fill="url(#s)"/>'] + clouds(45) + [
        '<rect y="420" width="540" height="540" fill="#8CCB6A"/>'] + [f'<rect x="{x}" y="360" width="16" height="120" rx="4" fill="#FFFFFF"/>' for x in range(10, 540, 40)] + [
        '<rect y="390" width="540" height="12" fill="#FFFFFF"/><rect y="440" width="540" height="12" fill="#FFFFFF"/>'] + tree(470, 150, 0.7) + rug(270, 820, 220, 70, "#B5793F"),
    "train": room("#DDE9F2", "#C5D6E3", "#6C7A89", "#56616E", horizon=590) + window(405, 18, 115, 110) + shelves("#9AA8B6") + seats(600, "#3C8FD6"),
    "hospital": room("#EAF7F6", "#D3EEEC", "#CFE0E0", "#B4CACA", horizon=590) + shelves("#C8D8D8") + [
        '<rect x="20" y="586" width="300" height="120" rx="16" fill="#FFFFFF"/><rect x="30" y="594" width="100" height="34" rx="12" fill="#BDE6FF"/><rect x="356" y="470" width="14" height="260" fill="#9AA8B6"/>',
        '<rect x="420" y="25" width="100" height="100" rx="18" fill="#FFFFFF"/><path d="M470 45 v60 M440 75 h60" stroke="#F0604A" stroke-width="18"/>'],
    "studio": room("#FDE2F1", "#F5C6DF", "#A58BC2", "#8569A6", horizon=590) + lamp(270, 60, "#FFF0B3") + shelf(*TOP_SHELF, color="#A8743F", books=False) + [
        '<rect x="410" y="20" width="110" height="120" rx="6" fill="#FFFFFF" stroke="#A8743F" stroke-width="10"/><circle cx="465" cy="80" r="30" fill="#FFC23F" opacity="0.7"/>',
        '<path d="M415 900 L455 560 L495 900" fill="none" stroke="#A8743F" stroke-width="12"/><rect x="378" y="440" width="154" height="150" fill="#FFFFFF" stroke="#C89B6A" stroke-width="6"/>'],
    "market": [f'<defs>{grad("s", "#FFE6B3", "#FFF6E0")}</defs>', f'<rect width="{W}" height="{H}" fill="url(#s)"/>'] + sun(490, 45, 28) + [
        '<rect y="640" width="540" height="320" fill="#D9B98C"/>'] + [
        f'<path d="M{x} 250 h160 l-10 24 h-140z" fill="{c}"/>'
        f'<rect x="{x + 4}" y="274" width="10" height="400" fill="#8A5A2B"/><rect x="{x + 146}" y="274" width="10" height="400" fill="#8A5A2B"/>'
        f'<rect x="{x}" y="586" width="160" height="80" rx="8" fill="#B77A4F"/>'
        for i, (x, c) in enumerate([(5, "#F0604A"), (190, "#6CC04A"), (375, "#4AA3DF")])],
    "welcome": [f'<defs>{grad("s", "#FFD9A8", "#FFF3E0")}</defs>', f'<rect width="{W}" height="{H}" fill="url(#s)"/>'] + sun(270, 300, 150, "#FFE9B8") + clouds(150) + [
        f'<circle cx="{(i * 89) % W}" cy="{(i * 137) % 900 + 30}" r="{4 + i % 5}" fill="#FFFFFF" opacity="0.6"/>' for i in range(30)] + hills(760, "#F7B57A", "#F29C5C") + [
        '<path d="M120 700 Q270 640 270 660 Q270 640 420 700 V790 Q270 740 270 760 Q270 740 120 790Z" fill="#FFFFFF"/>',
        '<path d="M270 660 V760" stroke="#E8A04A" stroke-width="4"/>',
        '<path d="M150 705 Q210 685 250 695 M150 725 Q210 705 250 715 M290 695 Q330 685 390 705 M290 715 Q330 705 390 725" stroke="#F3C283" stroke-width="4" fill="none"/>'],
}

# places drawn for screens rather than levels; always rendered
EXTRA_PLACES = ["welcome"]


def main():
    out = os.path.join(HERE, "bg")
    os.makedirs(out, exist_ok=True)
    for name, layers in PLACES.items():
        svg = (f'<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">\n  '
               + "\n  ".join(layers) + "\n</svg>\n")
        with open(os.path.join(out, name + ".svg"), "w", encoding="utf-8") as f:
            f.write(svg)
        print(name)


if __name__ == "__main__":
    main()
