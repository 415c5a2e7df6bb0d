#!/usr/bin/env python3
"""Draws every picture and the click sound of the screen package, and the game's icon.

    python3 tools/art/make_art.py [package folder, default assets/UIPK/Res] [--fonts FOLDER] [--icons FOLDER]

Needs Pillow and numpy (Debian: python3-pil, python3-numpy) and the Noto CJK fonts (fonts-noto-cjk) for the
words drawn into pictures: NotoSansCJK-Bold.ttc and NotoSerifCJK-Bold.ttc, looked for in the system's font
folders unless --fonts names the folder that holds them. The icon goes to src/MeritPk.Desktop/Icon unless
--icons names another folder. Drawing is deterministic: running it again writes the same files.
"""
import argparse
import importlib.util
import math
import os
import struct
import sys
from pathlib import Path


def check_modules():
    missing = [f"{module} (Debian: {package}; or pip install {pip})"
               for module, package, pip in (("numpy", "python3-numpy", "numpy"), ("PIL", "python3-pil", "Pillow"))
               if importlib.util.find_spec(module) is None]
    if missing:
        raise SystemExit("make_art.py cannot run; it needs the Python modules " + " and ".join(missing))


check_modules()

import numpy as np  # noqa: E402  (after the check, which names the package when it is missing)
from PIL import Image, ImageDraw, ImageFilter, ImageFont  # noqa: E402

SS = 4  # supersampling: shapes are drawn this many times larger, then scaled down smoothly
FONT_FILES = ("NotoSansCJK-Bold.ttc", "NotoSerifCJK-Bold.ttc")
FONT_DIR = None  # set by main: the folder that holds FONT_FILES

RED = (206, 52, 40)
RED_DARK = (110, 22, 18)
BLUE = (38, 110, 214)
BLUE_DARK = (16, 44, 110)
GOLD = (244, 196, 74)
GOLD_DARK = (150, 96, 20)
JADE = (40, 150, 110)
JADE_DARK = (14, 70, 52)
WOOD = (150, 84, 40)
INK = (40, 24, 16)
CREAM = (255, 244, 214)
SKIN = (246, 206, 160)


def font_folders():
    """Where Linux, macOS and Windows keep fonts, system-wide and the user's own."""
    home = Path.home()
    folders = [Path("/usr/share/fonts"), Path("/usr/local/share/fonts"),
               Path(os.environ.get("XDG_DATA_HOME", home / ".local" / "share")) / "fonts", home / ".fonts",
               Path("/Library/Fonts"), home / "Library" / "Fonts"]
    for variable, tail in (("WINDIR", "Fonts"), ("LOCALAPPDATA", "Microsoft/Windows/Fonts")):
        if os.environ.get(variable):
            folders.append(Path(os.environ[variable]) / tail)
    return [f for f in folders if f.is_dir()]


def find_font_folder(given):
    """The folder holding both Noto CJK collections: the one given, or the first font folder that has them."""
    if given is not None:
        folder = Path(given)
        lacking = [name for name in FONT_FILES if not (folder / name).is_file()]
        if lacking:
            raise SystemExit(f"--fonts {folder}: {' and '.join(lacking)} not there")
        return folder
    for root in font_folders():
        for found in root.rglob(FONT_FILES[0]):
            if (found.parent / FONT_FILES[1]).is_file():
                return found.parent
    raise SystemExit(f"make_art.py needs the fonts {' and '.join(FONT_FILES)} (Debian: fonts-noto-cjk; "
                     "or download Noto Sans CJK and Noto Serif CJK) in a font folder, or their folder named with --fonts")


def font(size, serif=False):
    """The Simplified Chinese face of a Noto CJK collection."""
    path = FONT_DIR / FONT_FILES[1 if serif else 0]
    for index in range(10):
        face = ImageFont.truetype(str(path), size, index=index)
        if face.getname()[0].endswith(" SC"):
            return face
    raise SystemExit(f"{path} holds no SC face")


class Canvas:
    """A picture drawn at SS times its size in design units; `save` scales it down."""

    def __init__(self, width, height, fill=(0, 0, 0, 0)):
        self.width, self.height = width, height
        self.image = Image.new("RGBA", (width * SS, height * SS), fill)
        self.draw = ImageDraw.Draw(self.image)

    @staticmethod
    def s(values):
        return [v * SS for v in values]

    def _pen(self, *colors):
        """The drawing surface for these colours: ImageDraw writes a colour's alpha over what lies below
        instead of blending, so see-through colours go onto a layer of their own that is blended in."""
        if all(c is None or len(c) == 3 or c[3] == 255 for c in colors):
            return self.draw, None
        layer = Image.new("RGBA", self.image.size, (0, 0, 0, 0))
        return ImageDraw.Draw(layer), layer

    def _blend(self, layer):
        if layer is not None:
            self.image.alpha_composite(layer)

    def rect(self, box, fill, radius=0, outline=None, width=0):
        pen, layer = self._pen(fill, outline)
        pen.rounded_rectangle(self.s(box), radius * SS, fill=fill, outline=outline, width=width * SS)
        self._blend(layer)

    def ellipse(self, box, fill, outline=None, width=0):
        pen, layer = self._pen(fill, outline)
        pen.ellipse(self.s(box), fill=fill, outline=outline, width=width * SS)
        self._blend(layer)

    def polygon(self, points, fill, outline=None, width=0):
        flat = [c * SS for p in points for c in p]
        pen, layer = self._pen(fill, outline)
        pen.polygon(flat, fill=fill, outline=outline, width=width * SS)
        self._blend(layer)

    def line(self, points, fill, width):
        flat = [c * SS for p in points for c in p]
        pen, layer = self._pen(fill)
        pen.line(flat, fill=fill, width=int(width * SS), joint="curve")
        self._blend(layer)

    def arc(self, box, start, end, fill, width):
        pen, layer = self._pen(fill)
        pen.arc(self.s(box), start, end, fill=fill, width=int(width * SS))
        self._blend(layer)

    def text(self, center, words, size, fill, serif=False, stroke=0, stroke_fill=None):
        face = font(size * SS, serif)
        self.draw.text((center[0] * SS, center[1] * SS), words, font=face, fill=fill, anchor="mm",
                       stroke_width=stroke * SS, stroke_fill=stroke_fill)

    def gradient(self, box, top, bottom, radius=0):
        """A vertical gradient inside a rounded box."""
        x0, y0, x1, y1 = [int(v * SS) for v in box]
        t = np.linspace(0, 1, y1 - y0)[:, None]
        rows = np.array(top, float) * (1 - t) + np.array(bottom, float) * t
        layer = np.repeat(rows[:, None, :], x1 - x0, axis=1).astype(np.uint8)
        alpha = 255 if len(top) == 3 else None
        if alpha is not None:
            layer = np.concatenate([layer, np.full(layer.shape[:2] + (1,), 255, np.uint8)], axis=2)
        piece = Image.fromarray(layer, "RGBA")
        mask = Image.new("L", piece.size, 0)
        ImageDraw.Draw(mask).rounded_rectangle([0, 0, piece.size[0] - 1, piece.size[1] - 1], radius * SS, fill=255)
        self.image.paste(piece, (x0, y0), mask)

    def glow(self, center, radius, color):
        """A soft round light."""
        layer = Image.new("RGBA", self.image.size, (0, 0, 0, 0))
        d = ImageDraw.Draw(layer)
        cx, cy, r = center[0] * SS, center[1] * SS, radius * SS
        d.ellipse([cx - r, cy - r, cx + r, cy + r], fill=color)
        layer = layer.filter(ImageFilter.GaussianBlur(r / 3))
        self.image.alpha_composite(layer)

    def save(self, path, size=None):
        out = self.image.resize(size or (self.width, self.height), Image.LANCZOS)
        out.save(path, optimize=True)


def shade(color, k):
    """Darker (k < 1) or lighter (k > 1) of a colour."""
    if k <= 1:
        return tuple(int(c * k) for c in color[:3])
    return tuple(int(c + (255 - c) * (k - 1)) for c in color[:3])


# ---------------------------------------------------------------------------------------------- scenes

def background(path):
    """The temple courtyard at dusk behind the figures: sky, distant hall, clouds, stone yard."""
    w, h = 540, 960
    c = Canvas(w, h)
    c.gradient((0, 0, w, 620), (34, 26, 64), (214, 120, 72))
    c.gradient((0, 600, w, h), (120, 64, 44), (52, 30, 26))
    c.glow((270, 470), 150, (255, 214, 140, 150))
    # distant mountains
    c.polygon([(0, 560), (90, 470), (170, 530), (260, 440), (360, 520), (450, 460), (540, 540), (540, 620), (0, 620)], (96, 58, 78))
    # the hall: steps, pillars, two roofs
    c.rect((170, 520, 370, 610), (120, 40, 30))
    for x in range(182, 370, 30):
        c.rect((x, 525, x + 10, 610), (170, 52, 36))
    c.polygon([(140, 528), (400, 528), (370, 500), (170, 500)], (58, 30, 30))
    c.polygon([(190, 500), (350, 500), (330, 470), (210, 470)], (120, 40, 30))
    c.polygon([(160, 476), (380, 476), (350, 452), (190, 452)], (58, 30, 30))
    c.polygon([(150, 480), (160, 470), (176, 476)], (58, 30, 30))
    c.polygon([(390, 480), (380, 470), (364, 476)], (58, 30, 30))
    c.rect((262, 440, 278, 452), GOLD)
    c.rect((150, 608, 390, 622), (90, 54, 40))
    # clouds
    for cx, cy, s in ((80, 260, 1.0), (430, 200, 1.2), (300, 330, 0.8), (40, 400, 0.7), (500, 380, 0.9)):
        for dx, dy, r in ((-30, 6, 18), (-8, -4, 24), (18, 4, 20), (36, 10, 14)):
            c.ellipse((cx + dx * s - r * s, cy + dy * s - r * s, cx + dx * s + r * s, cy + dy * s + r * s), (250, 200, 170, 70))
    # the stone yard: tiles in perspective
    for k in range(12):
        y = 640 + k * k * 2.6 + k * 10
        c.line([(0, y), (w, y)], (90, 56, 44), 1.2)
    for k in range(-8, 9):
        c.line([(270 + k * 18, 622), (270 + k * 110, h)], (90, 56, 44), 1.2)
    c.save(path)


def band(path, width, height, edge_top):
    """A lacquered wooden band with a gold rim on the side that meets the yard."""
    c = Canvas(width, height)
    c.gradient((0, 0, width, height), (70, 22, 18), (44, 14, 12))
    for x in range(0, width, 90):
        for sign in (-1, 1):
            cy = height / 2
            c.arc((x + 20, cy - 26, x + 70, cy + 26), 200 if sign < 0 else 20, 340 if sign < 0 else 160, (96, 36, 26), 3)
    rim = (0, 0, width, 6) if edge_top else (0, height - 6, width, height)
    c.rect(rim, GOLD)
    inner = (0, 8, width, 10) if edge_top else (0, height - 10, width, height - 8)
    c.rect(inner, GOLD_DARK)
    c.save(path)


def login_backdrop(path):
    """The login and consent windows' backdrop: rays of light over the hills at dusk."""
    w, h = 540, 960
    c = Canvas(w, h)
    c.gradient((0, 0, w, h), (60, 22, 40), (196, 96, 40))
    c.glow((270, 300), 220, (255, 210, 120, 120))
    for k in range(14):
        a = math.radians(k * 360 / 14)
        c.line([(270, 300), (270 + math.cos(a) * 600, 300 + math.sin(a) * 600)], (255, 220, 150, 40), 14)
    c.polygon([(0, 760), (120, 700), (270, 740), (420, 690), (540, 740), (540, h), (0, h)], (70, 30, 30))
    c.save(path)


def plaque(path):
    """The red and gold board the login title stands on."""
    c = Canvas(640, 300)
    c.rect((0, 0, 640, 300), RED_DARK, radius=28, outline=GOLD, width=8)
    c.rect((24, 24, 616, 276), (150, 36, 28), radius=20)
    c.save(path)


def panel(path, width, height, top, bottom, rim=GOLD):
    """A window: a dark lacquer board with a gold frame and corner marks."""
    c = Canvas(width, height)
    c.rect((0, 0, width, height), shade(rim, 0.55), radius=22)
    c.gradient((6, 6, width - 6, height - 6), top, bottom, radius=18)
    c.rect((14, 14, width - 14, height - 14), None, radius=14, outline=rim + (170,), width=2)
    for cx, cy in ((30, 30), (width - 30, 30), (30, height - 30), (width - 30, height - 30)):
        c.polygon([(cx, cy - 9), (cx + 9, cy), (cx, cy + 9), (cx - 9, cy)], rim)
    c.save(path)


def paper(path, width, height):
    """The consent window: cream paper on a wooden board."""
    c = Canvas(width, height)
    c.rect((0, 0, width, height), (92, 52, 28), radius=24)
    c.rect((8, 8, width - 8, height - 8), (130, 76, 40), radius=20)
    c.gradient((22, 22, width - 22, height - 22), (255, 246, 224), (240, 224, 190), radius=12)
    c.rect((40, 160, width - 40, 164), (200, 150, 90))
    c.save(path)


# ---------------------------------------------------------------------------------------------- figures

def hero(path, robe, robe_dark):
    """A little monk, hands together, in the team's robe; 46 x 58 design units."""
    c = Canvas(46, 58)
    c.glow((23, 17), 11, GOLD + (120,))
    c.polygon([(6, 58), (10, 34), (23, 28), (36, 34), (40, 58)], robe)
    c.polygon([(23, 28), (36, 34), (40, 58), (28, 58)], robe_dark)
    c.line([(14, 34), (28, 56)], GOLD, 2.2)
    c.ellipse((12, 5, 34, 29), SKIN, outline=shade(SKIN, 0.7), width=1)
    c.ellipse((9, 14, 14, 21), SKIN)
    c.ellipse((32, 14, 37, 21), SKIN)
    c.arc((16, 13, 21, 18), 200, 340, INK, 1.3)
    c.arc((25, 13, 30, 18), 200, 340, INK, 1.3)
    c.arc((19, 18, 27, 25), 20, 160, (170, 70, 60), 1.3)
    c.ellipse((20, 7, 22, 9), (220, 170, 130))
    c.ellipse((24, 7, 26, 9), (220, 170, 130))
    c.polygon([(19, 44), (23, 34), (27, 44)], SKIN)
    c.save(path)


def plate(path, light, dark):
    """The card under a figure's name, tier and speed: opaque, so figures in front hide those behind."""
    c = Canvas(156, 88)
    c.rect((0, 0, 156, 88), shade(dark, 0.7), radius=12)
    c.gradient((2, 2, 154, 86), shade(dark, 1.15), shade(dark, 0.8), radius=10)
    c.rect((2, 2, 154, 6), light + (200,), radius=3)
    c.rect((50, 58, 150, 60), light + (110,))
    c.save(path)


def bubble(path):
    """A speech bubble over the lower part of a figure's card, its tail up to the speaker's name."""
    c = Canvas(156, 62)
    c.rect((1, 6, 155, 61), (255, 252, 238), radius=12, outline=(150, 100, 50), width=2)
    c.polygon([(60, 0), (56, 10), (76, 10)], (150, 100, 50))
    c.polygon([(60, 4), (58, 10), (72, 10)], (255, 252, 238))
    c.save(path)


# ---------------------------------------------------------------------------------------------- offers

def icon_tile(color, dark):
    c = Canvas(96, 96)
    c.rect((0, 0, 96, 96), shade(dark, 0.8), radius=14)
    c.gradient((3, 3, 93, 93), shade(color, 1.25), dark, radius=11)
    c.glow((48, 38), 30, (255, 240, 200, 90))
    return c


def caption(c, words):
    c.rect((6, 70, 90, 93), (30, 16, 10, 200), radius=8)
    c.text((48, 81), words, 17, CREAM)


def wooden_fish(c):
    c.ellipse((18, 20, 78, 66), (176, 96, 44), outline=(96, 46, 18), width=2)
    c.arc((26, 30, 70, 58), 190, 350, (96, 46, 18), 3)
    c.ellipse((58, 34, 66, 42), (60, 30, 12))
    c.line([(72, 20), (84, 8)], (130, 80, 40), 4)
    c.ellipse((80, 3, 90, 13), (150, 96, 48))


def incense_burner(c):
    for k, x in enumerate((36, 48, 60)):
        c.line([(x, 36), (x + 3, 26), (x - 2, 16), (x + 2, 6)], (230, 230, 230, 170), 2)
        c.rect((x - 1, 30, x + 1, 44), (200, 60, 40))
    c.ellipse((18, 40, 78, 70), (150, 110, 40), outline=(90, 60, 20), width=2)
    c.rect((16, 38, 80, 46), (190, 150, 60), radius=3)
    c.rect((26, 64, 32, 72), (110, 80, 30))
    c.rect((64, 64, 70, 72), (110, 80, 30))


def prayer_banner(c):
    c.line([(24, 6), (24, 70)], (120, 70, 30), 4)
    c.ellipse((20, 2, 28, 10), GOLD)
    colours = [(230, 60, 50), (250, 200, 60), (60, 160, 90), (60, 120, 220)]
    for k, col in enumerate(colours):
        c.polygon([(26, 10 + k * 14), (76, 12 + k * 14), (70, 19 + k * 14), (76, 26 + k * 14), (26, 24 + k * 14)], col)


def pagoda(c):
    for k in range(4):
        y = 58 - k * 13
        half = 30 - k * 6
        c.polygon([(48 - half - 6, y), (48 + half + 6, y), (48 + half, y - 6), (48 - half, y - 6)], (120, 40, 30))
        c.rect((48 - half + 4, y, 48 + half - 4, y + 7), (230, 200, 150))
    c.rect((46, 4, 50, 14), GOLD)
    c.rect((24, 65, 72, 70), (120, 90, 60))


def beads(c):
    for k in range(18):
        a = 2 * math.pi * k / 18
        x, y = 48 + math.cos(a) * 24, 36 + math.sin(a) * 24
        c.ellipse((x - 5, y - 5, x + 5, y + 5), (150, 80, 40), outline=(80, 40, 16), width=1)
    c.polygon([(44, 60), (52, 60), (56, 70), (40, 70)], (220, 60, 50))


def bell(c):
    c.rect((40, 4, 56, 12), (110, 70, 30), radius=3)
    c.polygon([(32, 12), (64, 12), (74, 58), (22, 58)], (190, 130, 50))
    c.polygon([(48, 12), (64, 12), (74, 58), (52, 58)], (150, 96, 30))
    c.rect((18, 56, 78, 64), (160, 104, 36), radius=3)
    for y in (24, 34):
        c.line([(30, y), (66, y)], (120, 76, 24), 2)
    c.ellipse((44, 62, 52, 70), (110, 70, 30))


def lotus_lamp(c):
    c.glow((48, 22), 16, (255, 220, 120, 200))
    c.polygon([(46, 30), (48, 12), (52, 30)], (255, 190, 60))
    for dx, col in ((-22, (240, 150, 180)), (22, (240, 150, 180)), (-11, (250, 180, 200)), (11, (250, 180, 200)), (0, (255, 200, 215))):
        c.polygon([(48 + dx * 1.2, 36), (48 + dx, 62), (48 + dx * 0.3 + (6 if dx <= 0 else -6), 62)], col)
        c.ellipse((48 + dx - 9, 36, 48 + dx + 9, 64), col)
    c.rect((26, 60, 70, 66), (60, 140, 90), radius=3)


def palace(c):
    c.rect((22, 36, 74, 64), (180, 50, 36))
    for x in (28, 40, 52, 64):
        c.rect((x, 40, x + 4, 64), (120, 30, 24))
    c.polygon([(10, 38), (86, 38), (74, 24), (22, 24)], (60, 40, 36))
    c.polygon([(6, 40), (14, 32), (18, 38)], (60, 40, 36))
    c.polygon([(90, 40), (82, 32), (78, 38)], (60, 40, 36))
    c.rect((44, 14, 52, 24), GOLD)
    c.rect((16, 64, 80, 70), (200, 190, 170))


def small_fish(c):
    c.polygon([(20, 38), (8, 26), (8, 50)], (250, 160, 60))
    c.ellipse((16, 22, 70, 54), (252, 180, 70), outline=(180, 100, 30), width=2)
    c.ellipse((54, 32, 60, 38), INK)
    for k in range(3):
        c.ellipse((72 + k * 5, 20 - k * 7, 78 + k * 5, 26 - k * 7), (200, 230, 255, 200))


def turtle(c):
    c.ellipse((62, 28, 82, 46), (120, 170, 90))
    for x, y in ((26, 52), (62, 52), (24, 26), (60, 24)):
        c.ellipse((x, y, x + 14, y + 12), (110, 160, 80))
    c.ellipse((18, 22, 74, 62), (70, 120, 60), outline=(40, 80, 30), width=2)
    c.polygon([(46, 30), (58, 38), (54, 52), (38, 52), (34, 38)], (100, 150, 70), outline=(40, 80, 30), width=1)
    c.ellipse((74, 32, 78, 36), INK)


def dove(c):
    c.ellipse((22, 30, 70, 58), (250, 250, 250), outline=(160, 170, 180), width=2)
    c.polygon([(40, 36), (30, 6), (70, 30)], (235, 240, 245), outline=(160, 170, 180), width=1)
    c.ellipse((58, 22, 80, 42), (250, 250, 250), outline=(160, 170, 180), width=2)
    c.polygon([(80, 30), (90, 34), (80, 36)], (240, 150, 60))
    c.ellipse((70, 28, 74, 32), INK)
    c.polygon([(24, 44), (6, 38), (10, 54)], (235, 240, 245))


def koi(c):
    c.polygon([(22, 40), (4, 24), (10, 40), (4, 58)], (240, 90, 40))
    c.ellipse((16, 24, 78, 56), (250, 250, 245), outline=(200, 80, 40), width=2)
    c.ellipse((28, 28, 48, 44), (240, 80, 40))
    c.ellipse((50, 36, 66, 52), (240, 80, 40))
    c.ellipse((64, 34, 70, 40), INK)
    c.polygon([(40, 24), (52, 14), (56, 26)], (240, 90, 40))


def crane(c):
    c.line([(44, 56), (40, 70)], (60, 60, 60), 2)
    c.line([(52, 56), (56, 70)], (60, 60, 60), 2)
    c.ellipse((26, 34, 66, 58), (250, 250, 250), outline=(170, 170, 170), width=1)
    c.polygon([(30, 44), (6, 14), (50, 38)], (245, 245, 245), outline=(170, 170, 170), width=1)
    c.polygon([(30, 48), (18, 56), (30, 56)], INK)
    c.line([(62, 42), (70, 24), (74, 12)], (245, 245, 245), 5)
    c.ellipse((70, 6, 80, 16), (250, 250, 250))
    c.ellipse((72, 6, 77, 10), (220, 40, 40))
    c.polygon([(79, 10), (92, 14), (79, 14)], (200, 160, 60))


BUILDERS = {
    10001: ("木鱼", wooden_fish), 10002: ("香炉", incense_burner), 10003: ("经幡", prayer_banner), 10004: ("佛塔", pagoda),
    20001: ("念珠", beads), 20002: ("铜钟", bell), 20003: ("莲灯", lotus_lamp), 20004: ("宝殿", palace),
}
PROPS = {30001: ("小鱼", small_fish), 30002: ("乌龟", turtle), 30003: ("白鸽", dove), 30004: ("锦鲤", koi), 30005: ("仙鹤", crane)}


def offer_icons(out):
    for item, (name, draw) in BUILDERS.items():
        c = icon_tile(RED, RED_DARK) if item < 20000 else icon_tile(BLUE, BLUE_DARK)
        draw(c)
        caption(c, name)
        c.save(out / f"{item}.png")
    for item, (name, draw) in PROPS.items():
        c = icon_tile(JADE, JADE_DARK)
        draw(c)
        caption(c, name)
        c.save(out / f"{item}.png")


def video_still(path):
    """The picture of the desktop's stand-in video: a pagoda at dusk on a 16:9 screen."""
    c = Canvas(960, 540)
    c.gradient((0, 0, 960, 540), (70, 40, 90), (236, 150, 80))
    c.glow((480, 300), 160, (255, 224, 160, 170))
    c.rect((0, 450, 960, 540), (52, 30, 22))
    tower = Canvas(96, 96)
    pagoda(tower)
    big = tower.image.resize((288 * SS, 288 * SS), Image.LANCZOS)
    c.image.alpha_composite(big, (336 * SS, 240 * SS))
    c.save(path)


# ---------------------------------------------------------------------------------------------- winners, medals

def winner(path, team_words, robe, dark):
    """The winner picture: a seated Buddha in the team's colours, named by the team's words."""
    c = Canvas(400, 400)
    c.glow((200, 170), 120, robe + (160,))
    for k in range(24):
        a = math.radians(k * 15)
        c.line([(200, 150), (200 + math.cos(a) * 190, 150 + math.sin(a) * 190)], GOLD + (70,), 6)
    c.ellipse((110, 50, 290, 230), GOLD + (210,), outline=CREAM, width=4)
    c.ellipse((60, 250, 340, 330), dark)
    c.polygon([(90, 300), (130, 170), (200, 150), (270, 170), (310, 300)], robe)
    c.polygon([(200, 150), (270, 170), (310, 300), (210, 300)], shade(robe, 0.8))
    c.line([(140, 180), (230, 296)], GOLD, 8)
    c.ellipse((150, 70, 250, 170), SKIN, outline=shade(SKIN, 0.7), width=2)
    c.ellipse((168, 52, 232, 96), (70, 50, 110))
    c.ellipse((188, 36, 212, 60), (70, 50, 110))
    c.ellipse((140, 104, 158, 146), SKIN)
    c.ellipse((242, 104, 258, 146), SKIN)
    c.arc((168, 110, 192, 126), 200, 340, INK, 3)
    c.arc((208, 110, 232, 126), 200, 340, INK, 3)
    c.arc((184, 130, 216, 152), 20, 160, (170, 70, 60), 3)
    c.ellipse((196, 96, 204, 104), (220, 80, 60))
    c.polygon([(188, 250), (200, 210), (212, 250)], SKIN)
    c.rect((40, 318, 360, 392), dark, radius=18, outline=GOLD, width=4)
    c.text((200, 354), team_words, 50, CREAM, serif=True)
    c.save(path)


def medal(path, place, metal, metal_dark):
    """A medal on a ribbon with its place number."""
    c = Canvas(80, 80)
    c.polygon([(22, 0), (36, 0), (44, 30), (30, 30)], (200, 40, 40))
    c.polygon([(58, 0), (44, 0), (36, 30), (50, 30)], (40, 90, 200))
    c.ellipse((12, 22, 68, 78), metal_dark)
    c.ellipse((15, 25, 65, 75), metal, outline=shade(metal, 1.3), width=2)
    c.ellipse((22, 32, 58, 68), None, outline=metal_dark, width=2)
    c.text((40, 50), str(place), 28, (70, 40, 10) if place == 1 else INK, serif=True)
    c.save(path)


# ---------------------------------------------------------------------------------------------- buttons, banners

def button_face(path, width, height, color, pressed):
    """A raised lacquer button; pressed, it sinks: darker, the light edge at the bottom, no shadow."""
    c = Canvas(width, height)
    r = min(18, height // 3)
    lip = 0 if pressed else 6
    if not pressed:
        c.rect((0, 6, width, height), shade(color, 0.45), radius=r)
    top = shade(color, 0.85 if pressed else 1.25)
    bottom = shade(color, 0.6 if pressed else 0.85)
    y0 = 3 if pressed else 0
    c.rect((0, y0, width, height - lip), shade(color, 0.5), radius=r)
    c.gradient((3, y0 + 3, width - 3, height - lip - 3), top, bottom, radius=r - 3)
    c.rect((r, y0 + 5, width - r, y0 + 8), (255, 255, 255, 40 if pressed else 90), radius=2)
    c.save(path)


def cell_face(path, width, height, color, pressed):
    """A shop row: the offer's board, darker while held."""
    c = Canvas(width, height)
    c.rect((0, 0, width, height), shade(color, 0.5), radius=14)
    c.gradient((2, 2, width - 2, height - 2), shade(color, 0.8 if pressed else 1.1), shade(color, 0.55 if pressed else 0.75), radius=12)
    c.rect((116, height - 8, width - 24, height - 6), GOLD + (90,))
    c.save(path)


def banner(path, color, dark, flip):
    """A build or prop banner: an opaque scroll in the team's colour."""
    c = Canvas(450, 90)
    c.rect((0, 0, 450, 90), shade(dark, 0.7), radius=10)
    c.gradient((3, 3, 447, 87), shade(color, 0.95), shade(dark, 0.9), radius=8)
    c.rect((3, 3, 92, 87), shade(dark, 0.6), radius=8)
    c.rect((8, 8, 442, 82), None, radius=10, outline=GOLD + (160,), width=2)
    image = c.image.transpose(Image.FLIP_LEFT_RIGHT) if flip else c.image
    image.resize((450, 90), Image.LANCZOS).save(path, optimize=True)


def shout_banner(path, color, dark):
    """A shout banner: a wide cloud-edged board with the shouter's name strip."""
    c = Canvas(500, 170)
    c.rect((0, 0, 500, 170), shade(dark, 0.6), radius=22)
    c.gradient((4, 4, 496, 166), shade(dark, 1.1), shade(dark, 0.8), radius=19)
    c.rect((4, 4, 496, 60), shade(color, 0.9), radius=19)
    c.rect((4, 40, 496, 60), shade(color, 0.9))
    c.rect((4, 60, 496, 63), GOLD)
    c.save(path)


def input_box(path, width, height):
    c = Canvas(width, height)
    c.rect((0, 0, width, height), GOLD_DARK, radius=height // 2)
    c.rect((3, 3, width - 3, height - 3), (255, 248, 232), radius=height // 2 - 3)
    c.rect((16, 6, width - 16, 10), (0, 0, 0, 30), radius=2)
    c.save(path)


def tip_board(path, width, height):
    c = Canvas(width, height)
    c.rect((0, 0, width, height), (20, 10, 6, 235), radius=height // 2)
    c.rect((4, 4, width - 4, height - 4), None, radius=height // 2 - 4, outline=GOLD + (200,), width=2)
    c.save(path)


def bar(path, width, height, color):
    """A balance bar's fill: a rounded glossy stripe."""
    c = Canvas(width, height)
    c.gradient((0, 0, width, height), shade(color, 1.3), shade(color, 0.75), radius=height // 2)
    c.save(path)


# ---------------------------------------------------------------------------------------------- sound

def click_wav(path, rate=22050, seconds=0.06):
    """A short wooden tick."""
    count = int(rate * seconds)
    samples = b"".join(struct.pack("<h", int(12000 * math.exp(-i / (rate * 0.012)) * math.sin(2 * math.pi * 1400 * i / rate))) for i in range(count))
    header = b"RIFF" + struct.pack("<I", 36 + len(samples)) + b"WAVE"
    fmt = b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    path.write_bytes(header + fmt + b"data" + struct.pack("<I", len(samples)) + samples)


# The button faces: name -> (width, height, colour). Each gets an "_up" and a "_down" picture.
BUTTONS = {
    "btn_team1": (460, 84, RED), "btn_team2": (460, 84, BLUE),
    "btn_red": (196, 84, RED), "btn_blue": (196, 84, BLUE), "btn_jade": (196, 84, JADE),
    "btn_gold": (196, 84, GOLD_DARK), "btn_purple": (196, 84, (110, 60, 170)),
    "btn_send": (200, 72, (0, 130, 120)),
    "btn_login": (500, 160, RED), "btn_agree": (320, 130, (210, 90, 20)), "btn_disagree": (320, 130, (130, 110, 96)),
    "btn_close": (100, 70, RED),
}


# ---------------------------------------------------------------------------------------------- the icon

def app_icon(folder):
    """The game's icon: the wooden fish on a red tile under the word 功德, as a 1024 px PNG, a Windows .ico,
    a macOS .icns and the BMP the window shows."""
    global SS
    # Drawn 16 times over in 96 units, so even the 1024 px size is scaled down, never up.
    kept, SS = SS, 16
    try:
        c = Canvas(96, 96)
        c.rect((0, 0, 96, 96), GOLD_DARK, radius=20)
        c.gradient((3, 3, 93, 93), shade(RED, 1.2), RED_DARK, radius=17)
        c.glow((48, 52), 34, (255, 220, 150, 110))
        c.text((48, 20), "功德", 22, GOLD, serif=True, stroke=1, stroke_fill=RED_DARK)
        c.ellipse((16, 36, 80, 84), (190, 110, 50), outline=(96, 46, 18), width=2)
        c.arc((25, 48, 71, 76), 190, 350, (96, 46, 18), 3)
        c.ellipse((60, 52, 69, 61), (60, 30, 12))
        c.line([(74, 40), (87, 28)], (130, 80, 40), 4)
        c.ellipse((83, 22, 93, 32), (150, 96, 48))
        big = c.image.resize((1024, 1024), Image.LANCZOS)
    finally:
        SS = kept
    out = Path(folder)
    out.mkdir(parents=True, exist_ok=True)
    big.save(out / "MeritPk.png", optimize=True)
    big.save(out / "MeritPk.ico", sizes=[(16, 16), (24, 24), (32, 32), (48, 48), (64, 64), (128, 128), (256, 256)])
    big.save(out / "MeritPk.icns")
    big.resize((64, 64), Image.LANCZOS).save(out / "MeritPk.bmp")


def main(folder, icons):
    out = Path(folder)
    out.mkdir(parents=True, exist_ok=True)
    Image.new("RGBA", (4, 4), (255, 255, 255, 255)).save(out / "pixel.png")
    background(out / "bg.png")
    band(out / "topband.png", 1080, 230, edge_top=False)
    band(out / "bottomband.png", 1080, 272, edge_top=True)
    login_backdrop(out / "login_bg.png")
    plaque(out / "plaque.png")
    paper(out / "policy_bg.png", 900, 1100)
    panel(out / "shop_builder.png", 512, 506, (70, 30, 26), (40, 16, 14))
    panel(out / "shop_prop.png", 512, 612, (22, 62, 50), (12, 34, 28))
    panel(out / "rank_bg.png", 900, 1300, (58, 34, 72), (30, 18, 40))
    panel(out / "win_bg.png", 700, 760, (80, 30, 24), (36, 14, 12))
    hero(out / "hero1.png", RED, RED_DARK)
    hero(out / "hero2.png", BLUE, BLUE_DARK)
    plate(out / "plate1.png", (255, 140, 120), RED_DARK)
    plate(out / "plate2.png", (130, 180, 255), BLUE_DARK)
    bubble(out / "bubble.png")
    offer_icons(out)
    video_still(out / "video_still.png")
    winner(out / "Buddha1.png", "一队胜利", RED, RED_DARK)
    winner(out / "Buddha2.png", "二队胜利", BLUE, BLUE_DARK)
    medal(out / "rank_1.png", 1, (250, 206, 70), (170, 120, 20))
    medal(out / "rank_2.png", 2, (216, 220, 230), (130, 136, 150))
    medal(out / "rank_3.png", 3, (224, 150, 90), (140, 80, 40))
    for name, (width, height, color) in BUTTONS.items():
        button_face(out / f"{name}_up.png", width, height, color, pressed=False)
        button_face(out / f"{name}_down.png", width, height, color, pressed=True)
    for name, color in (("cell_builder", (120, 52, 40)), ("cell_prop", (36, 100, 80))):
        cell_face(out / f"{name}_up.png", 492, 100, color, pressed=False)
        cell_face(out / f"{name}_down.png", 492, 100, color, pressed=True)
    banner(out / "banner1.png", RED, RED_DARK, flip=False)
    banner(out / "banner2.png", BLUE, BLUE_DARK, flip=False)
    shout_banner(out / "shout1.png", RED, RED_DARK)
    shout_banner(out / "shout2.png", BLUE, BLUE_DARK)
    input_box(out / "input_box.png", 820, 72)
    tip_board(out / "tip_bg.png", 800, 100)
    bar(out / "tug1.png", 1020, 20, RED)
    bar(out / "tug2.png", 1020, 20, BLUE)
    click_wav(out / "btn.wav")
    app_icon(icons)


if __name__ == "__main__":
    root = Path(__file__).resolve().parents[2]
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("package", nargs="?", default=root / "assets" / "UIPK" / "Res", help="the package folder to draw into")
    parser.add_argument("--fonts", help="the folder holding " + " and ".join(FONT_FILES))
    parser.add_argument("--icons", default=root / "src" / "MeritPk.Desktop" / "Icon", help="the folder for the icon files")
    arguments = parser.parse_args()
    FONT_DIR = find_font_folder(arguments.fonts)
    main(arguments.package, arguments.icons)
