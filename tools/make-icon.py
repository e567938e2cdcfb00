#!/usr/bin/env python3
"""Draws the game's icon (content/icons/peekshot.png, and the downloads' icons in packaging/icons): a yellow figure leaning out from a grey cover under a red
crosshair, on the sky blue of the levels. Plain Python, no image library; run it again after changing the drawing."""
import math, os, struct, zlib

SIZE, SS = 128, 4  # output size and supersampling per axis


def inside(x, y):
    """Colour (r, g, b, a) of the point (x, y) in 0..1 units, top-left origin, or None outside the icon."""
    # Rounded square background.
    r = 0.18
    cx, cy = min(max(x, r), 1 - r), min(max(y, r), 1 - r)
    if (x - cx) ** 2 + (y - cy) ** 2 > r * r:
        return None
    colour = (92, 170, 235) if y < 0.62 else (178, 128, 84)  # sky, then the wooden deck
    # The figure: head and body, leaning out to the right of the cover.
    if (x - 0.60) ** 2 + (y - 0.34) ** 2 < 0.075 ** 2:
        colour = (250, 214, 40)
    if 0.50 < x < 0.70 and 0.40 < y < 0.70 and abs((x - 0.60) - (y - 0.55) * 0.25) < 0.09:
        colour = (250, 214, 40)
    # The gun pointing left, towards the enemy.
    if 0.34 < x < 0.56 and 0.46 < y < 0.50:
        colour = (60, 60, 66)
    # The cover block in front.
    if 0.16 < x < 0.84 and 0.62 < y < 0.86:
        colour = (150, 156, 166) if y > 0.66 else (196, 202, 212)
    # Crosshair, top left.
    d = math.hypot(x - 0.28, y - 0.28)
    if 0.085 < d < 0.115 or (d < 0.16 and (abs(x - 0.28) < 0.012 or abs(y - 0.28) < 0.012) and d > 0.04):
        colour = (228, 40, 40)
    return colour + (255,)


def render(size):
    """The icon drawn at SIZE x SIZE pixels, as PNG bytes."""
    ss = SS if size <= 256 else 2  # the big ones are fine enough with less supersampling
    rows = []
    for py in range(size):
        row = bytearray([0])  # filter byte
        for px in range(size):
            acc = [0, 0, 0, 0]
            for sy in range(ss):
                for sx in range(ss):
                    c = inside((px + (sx + 0.5) / ss) / size, (py + (sy + 0.5) / ss) / size)
                    if c:
                        for i in range(3):
                            acc[i] += c[i] * c[3]
                        acc[3] += c[3]
            n = ss * ss
            a = acc[3] / n
            row += bytes([round(acc[i] / acc[3]) if acc[3] else 0 for i in range(3)] + [round(a)])
        rows.append(bytes(row))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
    return png + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")


def ico(pngs):
    """A Windows .ico holding the PNG images (sizes up to 256; 256 is written as 0, as the format asks)."""
    head = struct.pack("<HHH", 0, 1, len(pngs))
    offset = 6 + 16 * len(pngs)
    entries, data = b"", b""
    for size, png in pngs:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(png), offset + len(data))
        data += png
    return head + entries + data


def icns(pngs):
    """A macOS .icns holding the PNG images under their type codes."""
    kinds = {16: b"icp4", 32: b"icp5", 64: b"icp6", 128: b"ic07", 256: b"ic08", 512: b"ic09", 1024: b"ic10"}
    body = b"".join(kinds[size] + struct.pack(">I", 8 + len(png)) + png for size, png in pngs if size in kinds)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def write(path, data):
    path = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", path))
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)
    print(path)


def main():
    """The window's icon (content/icons/peekshot.png, 128 px) and the downloads' icons in packaging/icons: the
    Linux launcher's 256 px PNG, the Windows program's .ico and the macOS bundle's .icns."""
    pngs = {size: render(size) for size in (16, 32, 48, 64, 128, 256, 512, 1024)}
    write(os.path.join("src", "Peekshot.Game", "content", "icons", "peekshot.png"), pngs[SIZE])
    write(os.path.join("packaging", "icons", "peekshot-256.png"), pngs[256])
    write(os.path.join("packaging", "icons", "peekshot.ico"), ico([(s, pngs[s]) for s in (16, 32, 48, 256)]))
    write(os.path.join("packaging", "icons", "Peekshot.icns"), icns([(s, pngs[s]) for s in (16, 32, 64, 128, 256, 512, 1024)]))


if __name__ == "__main__":
    main()
