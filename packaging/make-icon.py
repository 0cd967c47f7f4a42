#!/usr/bin/env python3
"""Draws packaging/unpark.png (256 x 256): a car leaving its bay on a rounded asphalt tile.
Run once when the picture changes; the PNG is committed. Needs only Python's standard library."""
import os, struct, zlib

N = 256
px = [[(0, 0, 0, 0)] * N for _ in range(N)]

def inside_round_rect(x, y, x0, y0, x1, y1, r):
    cx = min(max(x, x0 + r), x1 - r)
    cy = min(max(y, y0 + r), y1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r and x0 <= x <= x1 and y0 <= y <= y1

def fill(shape, color, samples=4):
    """Fills where shape(x, y) holds, antialiased by supersampling each pixel."""
    for j in range(N):
        for i in range(N):
            hits = sum(shape(i + (a + 0.5) / samples, j + (b + 0.5) / samples)
                       for a in range(samples) for b in range(samples))
            if not hits:
                continue
            k = hits / samples ** 2 * color[3] / 255
            r, g, b, a = px[j][i]
            out_a = k + a / 255 * (1 - k)
            mix = lambda c, d: round((c * k + d * a / 255 * (1 - k)) / out_a) if out_a else 0
            px[j][i] = (mix(color[0], r), mix(color[1], g), mix(color[2], b), round(out_a * 255))

fill(lambda x, y: inside_round_rect(x, y, 8, 8, 248, 248, 44), (52, 58, 70, 255))
for lx in (40, 216):  # bay lines
    fill(lambda x, y, lx=lx: lx - 5 <= x <= lx + 5 and 60 <= y <= 236, (235, 235, 225, 255))
fill(lambda x, y: 40 <= x <= 216 and 226 <= y <= 236, (235, 235, 225, 255))
fill(lambda x, y: inside_round_rect(x, y, 78, 40, 178, 214, 30), (232, 72, 60, 255))   # body
fill(lambda x, y: inside_round_rect(x, y, 92, 72, 164, 112, 12), (40, 48, 64, 235))    # windscreen
fill(lambda x, y: inside_round_rect(x, y, 92, 160, 164, 190, 10), (40, 48, 64, 235))   # rear window
fill(lambda x, y: inside_round_rect(x, y, 98, 118, 158, 154, 8), (250, 110, 96, 255))  # roof
for hx in (92, 150):  # headlights
    fill(lambda x, y, hx=hx: (x - hx - 7) ** 2 + (y - 50) ** 2 <= 49, (255, 236, 150, 255))
fill(lambda x, y: abs(x - 128) <= 20 - (34 - y) * 1.1 and 16 <= y <= 34, (255, 255, 255, 255))  # arrow up

def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

raw = b"".join(b"\0" + bytes(c for p in row for c in p) for row in px)
png = (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", N, N, 8, 6, 0, 0, 0))
       + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))
out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "unpark.png")
with open(out + ".tmp", "wb") as f:
    f.write(png)
os.replace(out + ".tmp", out)
print(out)
