#!/usr/bin/env python3
"""Draws the demo game's title art (pixel art, RGBA PNG) into game/Bundles/. Run from the repository root."""
import math, os, random, struct, zlib

def png(path, w, h, px):
    raw = b"".join(b"\0" + bytes(c for x in range(w) for c in px[y][x]) for y in range(h))
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    open(path, "wb").write(data)

def canvas(w, h, c=(0, 0, 0, 0)):
    return [[c for _ in range(w)] for _ in range(h)]

def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(4))

rng = random.Random(7)

# Background: a dungeon wall of stone bricks with an arched doorway, darker towards the edges.
W, H = 320, 180
bg = canvas(W, H)
for y in range(H):
    row = (y // 12)
    for x in range(W):
        off = 12 if row % 2 else 0
        mortar = y % 12 == 0 or (x + off) % 24 == 0
        base = (38, 36, 48, 255) if mortar else (70 + (x // 24 + row) % 3 * 6, 64, 80, 255)
        n = rng.randint(-5, 5)
        c = tuple(max(0, min(255, v + n)) for v in base[:3]) + (255,)
        d = math.hypot((x - W / 2) / (W / 2), (y - H / 2) / (H / 2))
        bg[y][x] = mix(c, (8, 6, 12, 255), min(1.0, d * 0.75))
cx, top, half = W // 2, 96, 26
for y in range(top - half, H):
    for x in range(cx - half - 4, cx + half + 5):
        dy = max(0, top - y)
        r = math.hypot(x - cx, dy)
        if r <= half:
            glow = 1 - (y - (top - half)) / (H - (top - half))
            bg[y][x] = mix((10, 8, 14, 255), (60, 36, 20, 255), glow * 0.6)
        elif r <= half + 4:
            bg[y][x] = (96, 90, 104, 255) if (int(math.atan2(dy, x - cx) * 6)) % 2 else (84, 78, 92, 255)
for y in range(H - 14, H):
    for x in range(W):
        bg[y][x] = mix((44, 40, 52, 255), (20, 18, 26, 255), (y - (H - 14)) / 14)
png("game/Bundles/ui_title/background.png", W, H, bg)

# The atlas: logo, torch, hero, gem.
font = {
    "V": ["10001", "10001", "10001", "10001", "01010", "01010", "00100"],
    "O": ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
    "R": ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
    "N": ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
}
S, GAP, B = 3, 3, 2
lw = 4 * 5 * S + 3 * GAP + 2 * B
lh = 7 * S + 2 * B
logo = canvas(lw, lh)
ink = set()
for i, ch in enumerate("VORN"):
    for r, line in enumerate(font[ch]):
        for c, bit in enumerate(line):
            if bit == "1":
                for yy in range(S):
                    for xx in range(S):
                        ink.add((B + i * (5 * S + GAP) + c * S + xx, B + r * S + yy))
for y in range(lh):
    for x in range(lw):
        if (x, y) in ink:
            logo[y][x] = mix((255, 226, 110, 255), (206, 110, 36, 255), (y - B) / (7 * S))
        elif any((x + dx, y + dy) in ink for dx in (-2, -1, 0, 1, 2) for dy in (-2, -1, 0, 1, 2)):
            logo[y][x] = (34, 18, 10, 255)
png("game/Bundles/atlas_title/logo.png", lw, lh, logo)

torch = canvas(8, 18)
for y in range(8, 18):
    for x in range(3, 5):
        torch[y][x] = (110, 70, 40, 255) if x == 3 else (80, 50, 30, 255)
for y in range(6, 9):
    for x in range(2, 6):
        torch[y][x] = (70, 70, 80, 255)
flame = ["...##...", "..####..", "..#**#..", ".##**##.", ".#****#.", "..####.."]
for y, line in enumerate(flame):
    for x, ch in enumerate(line):
        if ch == "#": torch[y][x] = (255, 120, 30, 255)
        if ch == "*": torch[y][x] = (255, 230, 120, 255)
png("game/Bundles/atlas_title/torch.png", 8, 18, torch)

hero_rows = [
    "....hhhh....", "...hhhhhh...", "...ffffff...", "...fefef f..".replace(" ", "f"), "...ffffff...",
    "....ffff....", "..bbbbbbbb..", ".bbbbbbbbbb.", ".fbbbbbbbbf.", ".fbbbbbbbbf.", "..bbbbbbbb..",
    "..llllllll..", "..ll....ll..", "..ll....ll..", "..dd....dd..", ".ddd....ddd.",
]
palette = {"h": (120, 70, 30, 255), "f": (240, 196, 150, 255), "e": (30, 30, 60, 255), "b": (60, 120, 200, 255),
           "l": (70, 60, 90, 255), "d": (50, 36, 26, 255)}
hero = canvas(12, 16)
for y, line in enumerate(hero_rows):
    for x, ch in enumerate(line[:12]):
        if ch in palette: hero[y][x] = palette[ch]
png("game/Bundles/atlas_title/hero.png", 12, 16, hero)

gem = canvas(8, 8)
gem_rows = ["..####..", ".#*###%.", "#*####%%", "######%%", ".####%%.", "..##%%..", "...#%...", "........"]
for y, line in enumerate(gem_rows):
    for x, ch in enumerate(line):
        if ch == "#": gem[y][x] = (80, 220, 140, 255)
        if ch == "*": gem[y][x] = (220, 255, 230, 255)
        if ch == "%": gem[y][x] = (30, 140, 80, 255)
png("game/Bundles/atlas_title/gem.png", 8, 8, gem)
print("demo art written")
