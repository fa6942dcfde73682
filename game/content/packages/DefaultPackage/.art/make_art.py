#!/usr/bin/env python3
"""Draws the demo game's images (portraits, backgrounds, effects) and writes them as PNG files.

Run from this folder: python3 make_art.py. Pure standard library: shapes are sampled 4x4 per pixel for smooth edges.
"""
import math, os, struct, zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets")

def png(path, w, h, px):
    raw = b"".join(b"\x00" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)

def hexc(s, a=255):
    return (int(s[1:3], 16), int(s[3:5], 16), int(s[5:7], 16), a)

class Canvas:
    def __init__(self, w, h, bg=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.px = [list(bg) for _ in range(w * h)]

    def blend(self, x, y, c, cover):
        if cover <= 0 or x < 0 or y < 0 or x >= self.w or y >= self.h:
            return
        d = self.px[y * self.w + x]
        a = c[3] / 255 * cover
        oa = d[3] / 255
        na = a + oa * (1 - a)
        if na <= 0:
            return
        for i in range(3):
            d[i] = (c[i] * a + d[i] * oa * (1 - a)) / na
        d[3] = na * 255

    def shape(self, inside, c, box=None):
        x0, y0, x1, y1 = box or (0, 0, self.w, self.h)
        for y in range(max(0, int(y0)), min(self.h, int(y1) + 1)):
            for x in range(max(0, int(x0)), min(self.w, int(x1) + 1)):
                n = 0
                for sy in range(4):
                    for sx in range(4):
                        if inside(x + (sx + 0.5) / 4, y + (sy + 0.5) / 4):
                            n += 1
                if n:
                    self.blend(x, y, c, n / 16)

    def circle(self, cx, cy, r, c):
        self.shape(lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r, c, (cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1))

    def ellipse(self, cx, cy, rx, ry, c):
        self.shape(lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1, c, (cx - rx - 1, cy - ry - 1, cx + rx + 1, cy + ry + 1))

    def ring(self, cx, cy, r0, r1, c):
        self.shape(lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1, c, (cx - r1 - 1, cy - r1 - 1, cx + r1 + 1, cy + r1 + 1))

    def poly(self, pts, c):
        xs = [p[0] for p in pts]; ys = [p[1] for p in pts]
        def inside(x, y):
            s = False
            j = len(pts) - 1
            for i in range(len(pts)):
                (xi, yi), (xj, yj) = pts[i], pts[j]
                if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                    s = not s
                j = i
            return s
        self.shape(inside, c, (min(xs) - 1, min(ys) - 1, max(xs) + 1, max(ys) + 1))

    def rect(self, x0, y0, x1, y1, c):
        self.shape(lambda x, y: x0 <= x <= x1 and y0 <= y <= y1, c, (x0 - 1, y0 - 1, x1 + 1, y1 + 1))

    def save(self, name):
        flat = []
        for p in self.px:
            flat.extend(int(round(max(0, min(255, v)))) for v in p)
        png(os.path.join(OUT, name), self.w, self.h, flat)

SKIN = hexc("#f1c9a5"); DARK = hexc("#1b1f33"); GOLD = hexc("#f2c14e"); STEEL = hexc("#c9d3e0")

def portrait(name, ring, bg, draw):
    c = Canvas(128, 128)
    c.circle(64, 64, 62, hexc("#0b0f22"))
    c.circle(64, 64, 58, bg)
    c.ellipse(64, 40, 44, 26, (255, 255, 255, 28))   # soft light from above
    draw(c)
    c.ring(64, 64, 56, 62, ring)
    c.ring(64, 64, 55, 56.5, (255, 255, 255, 90))
    c.save("Units/" + name + ".png")

def body(c, color):
    c.poly([(28, 122), (36, 92), (64, 84), (92, 92), (100, 122)], color)

def eyes(c, y=60, col=DARK, dx=9):
    c.circle(64 - dx, y, 3.2, col); c.circle(64 + dx, y, 3.2, col)

def swordsman(c):
    body(c, hexc("#3a6ea5"))
    c.circle(64, 60, 22, SKIN)
    c.poly([(40, 58), (42, 36), (64, 28), (86, 36), (88, 58), (80, 50), (48, 50)], STEEL)   # helmet
    c.rect(62, 30, 66, 50, hexc("#8d99ab"))
    eyes(c)
    c.poly([(96, 30), (102, 30), (101, 92), (97, 92)], STEEL)                              # sword
    c.rect(90, 88, 108, 93, GOLD)

def mage(c):
    body(c, hexc("#6b4fa8"))
    c.circle(64, 64, 20, SKIN)
    c.poly([(34, 52), (94, 52), (70, 10), (60, 14)], hexc("#5a3f96"))                       # hat
    c.rect(34, 48, 94, 54, GOLD)
    eyes(c, 66)
    c.poly([(52, 78), (76, 78), (64, 100)], hexc("#e8e4f0"))                                # beard
    c.circle(104, 40, 7, hexc("#7fe3ff"))
    c.rect(102, 46, 106, 110, hexc("#8b5a2b"))

def priest(c):
    body(c, hexc("#efe6cf"))
    c.circle(64, 62, 21, SKIN)
    c.ellipse(64, 44, 24, 10, hexc("#f7df8a"))                                             # hair / halo
    c.ring(64, 30, 14, 17, GOLD)
    eyes(c, 64)
    c.rect(60, 94, 68, 118, GOLD); c.rect(52, 100, 76, 107, GOLD)                           # cross

def orc(c):
    body(c, hexc("#6b4a2b"))
    c.ellipse(64, 62, 26, 24, hexc("#6fae4e"))
    c.poly([(38, 50), (90, 50), (84, 40), (44, 40)], hexc("#4d7f36"))                       # brow
    eyes(c, 58, hexc("#ffd23f"), 11)
    c.poly([(50, 76), (54, 64), (58, 76)], hexc("#fff6e0"))                                 # tusks
    c.poly([(70, 76), (74, 64), (78, 76)], hexc("#fff6e0"))
    c.poly([(38, 46), (26, 38), (40, 56)], hexc("#6fae4e"))                                  # ears
    c.poly([(90, 46), (102, 38), (88, 56)], hexc("#6fae4e"))

def skeleton(c):
    body(c, hexc("#4a4f63"))
    c.ellipse(64, 56, 24, 24, hexc("#ece6d6"))
    c.rect(52, 70, 76, 84, hexc("#ece6d6"))
    c.circle(55, 56, 6.5, DARK); c.circle(73, 56, 6.5, DARK)
    c.circle(55, 56, 2, hexc("#e05561")); c.circle(73, 56, 2, hexc("#e05561"))
    c.poly([(64, 62), (60, 70), (68, 70)], DARK)
    for x in (56, 62, 68):
        c.rect(x, 76, x + 2, 84, DARK)

def troll(c):
    body(c, hexc("#7a3b2e"))
    c.ellipse(64, 62, 27, 25, hexc("#b0664f"))
    c.poly([(40, 44), (28, 18), (48, 40)], hexc("#e8dcc0"))                                  # horns
    c.poly([(88, 44), (100, 18), (80, 40)], hexc("#e8dcc0"))
    eyes(c, 58, hexc("#ffef9a"), 10)
    c.rect(48, 72, 80, 78, DARK)
    c.poly([(52, 72), (56, 72), (54, 79)], hexc("#fff6e0")); c.poly([(72, 72), (76, 72), (74, 79)], hexc("#fff6e0"))

def backgrounds():
    # Title: night sky over mountains, 375 x 667 (drawn at double size on the 750 x 1334 design).
    w, h = 375, 667
    c = Canvas(w, h)
    top, bottom = hexc("#0a0f29"), hexc("#2b2557")
    for y in range(h):
        t = y / (h - 1)
        col = [top[i] + (bottom[i] - top[i]) * t for i in range(3)] + [255]
        for x in range(w):
            c.px[y * w + x] = list(col)
    import random
    rnd = random.Random(7)
    for _ in range(90):
        x, y, r = rnd.uniform(0, w), rnd.uniform(0, h * 0.55), rnd.uniform(0.4, 1.3)
        c.circle(x, y, r, (255, 248, 220, rnd.randint(90, 220)))
    c.circle(290, 110, 34, hexc("#f7e7b0")); c.circle(302, 100, 30, (10, 15, 41, 235))     # moon
    c.poly([(0, 470), (70, 380), (120, 430), (190, 330), (260, 420), (320, 370), (375, 440), (375, 667), (0, 667)], hexc("#1d1b45"))
    c.poly([(0, 540), (90, 470), (160, 520), (240, 460), (330, 530), (375, 500), (375, 667), (0, 667)], hexc("#141233"))
    c.save("Art/title_bg.png")
    # Battle field: dusk plain with a road, 375 x 667.
    c = Canvas(w, h)
    top, mid, bottom = hexc("#1c2448"), hexc("#3b3a6b"), hexc("#23314a")
    for y in range(h):
        t = y / (h - 1)
        a, b, tt = (top, mid, t / 0.45) if t < 0.45 else (mid, bottom, (t - 0.45) / 0.55)
        col = [a[i] + (b[i] - a[i]) * tt for i in range(3)] + [255]
        for x in range(w):
            c.px[y * w + x] = list(col)
    c.poly([(0, 300), (60, 260), (130, 290), (210, 240), (290, 285), (375, 250), (375, 330), (0, 330)], hexc("#2a2b57"))
    c.rect(0, 300, 375, 667, hexc("#26384a"))
    c.poly([(150, 300), (225, 300), (375, 560), (375, 667), (0, 667), (0, 560)], hexc("#34485a"))
    c.save("Art/battle_bg.png")

def effects():
    c = Canvas(64, 64)
    pts = []
    for i in range(16):
        ang = i * math.pi / 8
        r = 30 if i % 2 == 0 else 11
        pts.append((32 + r * math.cos(ang), 32 + r * math.sin(ang)))
    c.poly(pts, hexc("#ffd166", 230))
    c.circle(32, 32, 9, hexc("#fff6d8"))
    c.save("Effects/hit_spark.png")

if __name__ == "__main__":
    portrait("swordsman", hexc("#3fb8af"), hexc("#22365e"), swordsman)
    portrait("mage", hexc("#3fb8af"), hexc("#2d2552"), mage)
    portrait("priest", hexc("#3fb8af"), hexc("#3a3a55"), priest)
    portrait("orc", hexc("#e05561"), hexc("#3a2a2a"), orc)
    portrait("skeleton", hexc("#e05561"), hexc("#2a2a3a"), skeleton)
    portrait("troll", hexc("#e05561"), hexc("#3a2430"), troll)
    backgrounds()
    effects()
