#!/usr/bin/env python3
"""Draws the hot-update screen's art into samples/content/ui/HotUpdate (needs Debian's python3-pil).

Deterministic: the same script gives the same PNG files. Run from anywhere:
    python3 tools/ScreenArt/make_art.py
"""
import math
import os
import random

from PIL import Image, ImageDraw, ImageFilter, ImageFont

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = os.path.join(ROOT, "samples", "content", "ui", "HotUpdate")
TITLE_FONT = os.path.join(OUT, "MontserratAlternates-Bold.ttf")
W, H = 750, 1334
MOON = (150, 150)

GOLD = (255, 200, 61)
GOLD_DARK = (176, 112, 22)


def lerp(a, b, t):
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(len(a)))


def vertical_gradient(size, stops):
    """stops: list of (position 0..1, rgb(a)); returns an RGBA image."""
    w, h = size
    img = Image.new("RGBA", size)
    px = img.load()
    for y in range(h):
        t = y / max(1, h - 1)
        for i in range(len(stops) - 1):
            if stops[i][0] <= t <= stops[i + 1][0]:
                span = stops[i + 1][0] - stops[i][0]
                c = lerp(stops[i][1], stops[i + 1][1], 0 if span == 0 else (t - stops[i][0]) / span)
                break
        if len(c) == 3:
            c = c + (255,)
        for x in range(w):
            px[x, y] = c
    return img


def ridge(rng, y_base, amplitude, roughness, step=6):
    """A mountain ridge line across the screen as a list of points."""
    points = []
    phase = [rng.uniform(0, math.tau) for _ in range(4)]
    for x in range(-step, W + 2 * step, step):
        y = y_base
        for k, p in enumerate(phase):
            y -= amplitude / (k + 1) * math.sin(x / (90 / (k + 1) * roughness) + p)
        y += rng.uniform(-amplitude * 0.06, amplitude * 0.06)
        points.append((x, y))
    return points


def background():
    rng = random.Random(1701)
    img = vertical_gradient((W, H), [
        (0.00, (8, 10, 38)),
        (0.35, (34, 30, 92)),
        (0.55, (120, 62, 118)),
        (0.66, (232, 132, 96)),
        (0.72, (60, 36, 70)),
        (1.00, (6, 6, 14)),
    ])
    draw = ImageDraw.Draw(img, "RGBA")

    # Stars in the upper sky only.
    for _ in range(260):
        x, y = rng.uniform(0, W), rng.uniform(0, H * 0.5)
        r = rng.choice([0.6, 0.8, 1.0, 1.4, 2.0])
        a = int(rng.uniform(90, 255) * (1 - y / (H * 0.55)))
        draw.ellipse((x - r, y - r, x + r, y + r), fill=(255, 248, 230, max(0, a)))

    # Moon with a soft halo.
    halo = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    hd = ImageDraw.Draw(halo)
    for i in range(12, 0, -1):
        r = 70 + i * 14
        hd.ellipse((MOON[0] - r, MOON[1] - r, MOON[0] + r, MOON[1] + r), fill=(255, 214, 170, 9))
    img = Image.alpha_composite(img, halo.filter(ImageFilter.GaussianBlur(18)))
    draw = ImageDraw.Draw(img, "RGBA")
    mx, my = MOON
    draw.ellipse((mx - 56, my - 56, mx + 56, my + 56), fill=(255, 236, 205, 255))
    draw.ellipse((mx - 30, my - 36, mx - 4, my - 10), fill=(238, 212, 178, 255))
    draw.ellipse((mx + 10, my + 2, mx + 28, my + 20), fill=(240, 216, 184, 255))

    # Three mountain ranges, the nearer the darker.
    layers = [
        (840, 120, 1.6, (70, 44, 92)),
        (910, 90, 1.1, (40, 26, 58)),
        (990, 70, 0.8, (20, 14, 32)),
    ]
    for y_base, amp, rough, color in layers:
        pts = ridge(rng, y_base, amp, rough)
        draw.polygon(pts + [(W + 20, H), (-20, H)], fill=color + (255,))

    # A castle on the nearest ridge, windows lit.
    cx, base = 170, 930
    dark = (14, 10, 24, 255)
    draw.rectangle((cx - 70, base - 90, cx + 70, base + 200), fill=dark)
    for tx, th in ((-70, 150), (70, 130), (0, 200)):
        draw.rectangle((cx + tx - 18, base - th, cx + tx + 18, base + 200), fill=dark)
        draw.polygon([(cx + tx - 26, base - th), (cx + tx + 26, base - th), (cx + tx, base - th - 50)], fill=dark)
    for wx, wy in ((-70, -110), (70, -95), (0, -160), (0, -120), (-30, -50), (30, -50)):
        draw.rectangle((cx + wx - 4, base + wy, cx + wx + 4, base + wy + 12), fill=(255, 190, 90, 255))

    # Mist over the valley, then the dark band that holds the tip and the bar.
    mist = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    md = ImageDraw.Draw(mist)
    for i in range(6):
        y = 960 + i * 22
        md.ellipse((-200 + i * 60, y - 30, W + 200 - i * 40, y + 30), fill=(200, 170, 220, 22))
    img = Image.alpha_composite(img, mist.filter(ImageFilter.GaussianBlur(14)))
    shade = vertical_gradient((W, H - 1040), [(0.0, (6, 6, 14, 0)), (0.35, (6, 6, 14, 235)), (1.0, (6, 6, 14, 255))])
    img.alpha_composite(shade, (0, 1040))
    return img.convert("RGB")


def rounded(size, radius, fill_stops, border=None, border_width=0):
    w, h = size
    grad = vertical_gradient(size, fill_stops)
    mask = Image.new("L", size, 0)
    ImageDraw.Draw(mask).rounded_rectangle((0, 0, w - 1, h - 1), radius, fill=255)
    img = Image.new("RGBA", size, (0, 0, 0, 0))
    img.paste(grad, (0, 0), mask)
    if border:
        ImageDraw.Draw(img).rounded_rectangle((0, 0, w - 1, h - 1), radius, outline=border, width=border_width)
    return img


def logo():
    img = Image.new("RGBA", (600, 220), (0, 0, 0, 0))
    font = ImageFont.truetype(TITLE_FONT, 92)
    small = ImageFont.truetype(TITLE_FONT, 26)
    text = "QUORINDAL"
    d = ImageDraw.Draw(img)
    tw = d.textlength(text, font=font)
    x = (600 - tw) / 2
    glow = Image.new("RGBA", img.size, (0, 0, 0, 0))
    ImageDraw.Draw(glow).text((x, 40), text, font=font, fill=(255, 160, 60, 200))
    img = Image.alpha_composite(img, glow.filter(ImageFilter.GaussianBlur(10)))
    mask = Image.new("L", img.size, 0)
    ImageDraw.Draw(mask).text((x, 40), text, font=font, fill=255)
    gold = vertical_gradient(img.size, [(0.0, (255, 244, 200)), (0.45, (255, 206, 84)), (0.75, (214, 128, 28)), (1.0, (150, 80, 14))])
    d = ImageDraw.Draw(img)
    d.text((x, 40), text, font=font, fill=None, stroke_width=5, stroke_fill=(60, 26, 6, 255))
    img.paste(gold, (0, 0), mask)
    sub = "- LEGENDS OF THE REALM -"
    sw = d.textlength(sub, font=small)
    d.text(((600 - sw) / 2, 160), sub, font=small, fill=(244, 236, 216, 235), stroke_width=2, stroke_fill=(30, 16, 40, 255))
    return img


def progress_track():
    img = rounded((620, 36), 18, [(0, (10, 10, 24)), (1, (26, 24, 44))], border=(214, 160, 64, 255), border_width=2)
    return img


def panel():
    w, h = 620, 440
    img = rounded((w, h), 26, [(0, (46, 50, 98)), (1, (22, 24, 54))], border=(214, 160, 64, 255), border_width=4)
    d = ImageDraw.Draw(img)
    d.rounded_rectangle((12, 12, w - 13, 82), 16, fill=(16, 18, 42, 255))
    d.line((40, 82, w - 40, 82), fill=(214, 160, 64, 255), width=2)
    for cx in (34, w - 34):
        d.polygon([(cx, 36), (cx + 10, 47), (cx, 58), (cx - 10, 47)], fill=GOLD + (255,))
    d.polygon([(w / 2, h - 20), (w / 2 + 8, h - 12), (w / 2, h - 4), (w / 2 - 8, h - 12)], fill=GOLD + (255,))
    return img


def button(top, bottom, border):
    img = rounded((240, 84), 24, [(0, top), (1, bottom)], border=border, border_width=3)
    shine = Image.new("RGBA", img.size, (0, 0, 0, 0))
    ImageDraw.Draw(shine).rounded_rectangle((10, 6, 229, 36), 16, fill=(255, 255, 255, 60))
    return Image.alpha_composite(img, shine)


def service_icon():
    s = 96
    img = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    d.ellipse((2, 2, s - 3, s - 3), fill=(16, 18, 42, 210), outline=(214, 160, 64, 255), width=3)
    d.arc((24, 22, 72, 70), 180, 360, fill=GOLD + (255,), width=6)
    d.rounded_rectangle((20, 44, 32, 66), 5, fill=GOLD + (255,))
    d.rounded_rectangle((64, 44, 76, 66), 5, fill=GOLD + (255,))
    d.arc((34, 50, 70, 78), 20, 110, fill=GOLD + (255,), width=4)
    d.ellipse((40, 70, 50, 80), fill=GOLD + (255,))
    return img


def stuck_panel():
    return rounded((620, 170), 22, [(0, (40, 26, 20)), (1, (24, 16, 14))], border=(240, 140, 50, 255), border_width=3)


def warning_icon():
    s = 64
    img = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    d.polygon([(32, 4), (61, 58), (3, 58)], fill=(255, 170, 40, 255))
    d.polygon([(32, 12), (54, 54), (10, 54)], fill=(60, 30, 10, 255))
    d.rounded_rectangle((29, 24, 35, 42), 3, fill=(255, 200, 80, 255))
    d.ellipse((28, 45, 36, 53), fill=(255, 200, 80, 255))
    return img


def save(img, name):
    img.save(os.path.join(OUT, name), optimize=True)


if __name__ == "__main__":
    save(background(), "bg.png")
    save(logo(), "logo.png")
    save(progress_track(), "prog_track.png")
    save(panel(), "panel.png")
    save(button((255, 222, 120, 255), (226, 146, 28, 255), (120, 64, 10, 255)), "btn_gold.png")
    save(button((120, 186, 255, 255), (44, 104, 210, 255), (20, 46, 110, 255)), "btn_blue.png")
    save(service_icon(), "icon_service.png")
    save(stuck_panel(), "stuck_panel.png")
    save(warning_icon(), "icon_warning.png")
