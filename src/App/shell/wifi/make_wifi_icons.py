"""Draws the ten Wi-Fi row icons into src/App/Resources/Wifi/g_img_wifi/: g_img_wifi_0..4 are open networks
with 0 to 4 bars, g_img_wifi_5..9 the same with a padlock. Plain Python (zlib only), 4x supersampled."""
import math
import os
import struct
import zlib

SIZE = 128
SS = 4
ON = (71, 148, 237)        # the shell's sky blue
OFF = (214, 216, 226)
LOCK = (240, 150, 60)
HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "Resources", "Wifi", "g_img_wifi"))
CX, CY = 64.0, 104.0       # fan centre (top-left origin, y down)
ARCS = [(0, 11), (32, 44), (53, 65), (74, 86)]  # dot radius, then inner/outer radii of the three arcs
HALF_ANGLE = math.radians(46)


def segment(x, y):
    """Which part of the fan a point is in: 0 the dot, 1..3 the arcs, None outside."""
    dx, dy = x - CX, y - CY
    r = math.hypot(dx, dy)
    if r <= ARCS[0][1]:
        return 0
    if dy > 0 or abs(math.atan2(dx, -dy)) > HALF_ANGLE:
        return None
    for i, (inner, outer) in enumerate(ARCS[1:], start=1):
        if inner <= r <= outer:
            return i
    return None


def in_lock(x, y):
    # Body: a rounded box; shackle: a ring segment above it.
    bx0, by0, bx1, by1, rad = 84, 88, 120, 118, 5
    qx = min(max(x, bx0 + rad), bx1 - rad)
    qy = min(max(y, by0 + rad), by1 - rad)
    if bx0 <= x <= bx1 and by0 <= y <= by1 and math.hypot(x - qx, y - qy) <= rad:
        return True
    r = math.hypot(x - 102, y - 86)
    return 9 <= r <= 15 and y <= 90


def pixel(bars, locked, x, y):
    if locked:
        if in_lock(x, y):
            return LOCK
        # A white ring around the lock keeps it apart from the arcs.
        for ox, oy in ((3, 0), (-3, 0), (0, 3), (0, -3)):
            if in_lock(x + ox, y + oy):
                return (255, 255, 255)
    s = segment(x, y)
    if s is None:
        return None
    return ON if s < bars else OFF


def draw(bars, locked):
    rows = []
    for py in range(SIZE):
        row = bytearray([0])
        for px in range(SIZE):
            acc = [0, 0, 0, 0]
            for sy in range(SS):
                for sx in range(SS):
                    c = pixel(bars, locked, px + (sx + 0.5) / SS, py + (sy + 0.5) / SS)
                    if c is not None:
                        acc[0] += c[0]
                        acc[1] += c[1]
                        acc[2] += c[2]
                        acc[3] += 1
            n = acc[3]
            row += bytes([acc[0] // n, acc[1] // n, acc[2] // n, n * 255 // (SS * SS)] if n else [0, 0, 0, 0])
        rows.append(bytes(row))
    return b"".join(rows)


def png(raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    os.makedirs(OUT, exist_ok=True)
    for index in range(10):
        bars, locked = index % 5, index >= 5
        with open(os.path.join(OUT, "g_img_wifi_%d.png" % index), "wb") as f:
            f.write(png(draw(bars, locked)))


if __name__ == "__main__":
    main()
