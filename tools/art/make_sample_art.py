"""Draws the sample scene's pictures into content/samples/art."""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from png import Canvas  # noqa: E402

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "samples", "art")


def lamp():
    c = Canvas(256, 256)
    c.circle(128, 100, 92, (255, 214, 120, 60))   # glow
    c.circle(128, 100, 70, (255, 224, 140, 90))
    c.polygon([(78, 60), (178, 60), (206, 130), (50, 130)], (226, 96, 74, 255))  # shade
    c.rect(70, 122, 186, 134, (190, 70, 56, 255), radius=5)
    c.circle(128, 146, 20, (255, 240, 180, 255))  # bulb
    c.rect(121, 130, 135, 214, (92, 70, 58, 255), radius=4)  # stem
    c.rect(84, 210, 172, 232, (110, 84, 68, 255), radius=10)  # base
    c.save(os.path.join(OUT, "lamp.png"))


def button():
    c = Canvas(96, 96)
    c.rect(2, 4, 93, 93, (40, 70, 60, 120), radius=24)
    c.rect(2, 2, 93, 89, (255, 255, 255, 255), radius=24)
    c.save(os.path.join(OUT, "rounded.png"))


def floor():
    c = Canvas(128, 128, (70, 58, 78, 255))
    for y in range(0, 128, 32):
        for x in range(0, 128, 64):
            off = 32 if (y // 32) % 2 else 0
            c.rect((x + off) % 128 + 2, y + 2, (x + off) % 128 + 61, y + 29, (86, 72, 96, 255), radius=3)
    c.save(os.path.join(OUT, "floor.png"))


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    lamp()
    button()
    floor()
