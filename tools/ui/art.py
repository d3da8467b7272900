#!/usr/bin/env python3
"""Draws the few pieces of placeholder art that must read as what they are, not as a flat swatch, into
the UI packages' sheets: the joystick's arrow (a head on a stem, so its point reads on a diagonal too),
the town button's padlock, the reward list's gift, the arrow from a value to its next one, the research
level-up's lit and unlit lights (apart in grey too: a bright lamp with rays, a dark bulb) and the intro's panda. Run from the repository root; it rewrites only
the parts of the sheets named below and leaves every other pixel alone. Needs nothing but Python."""
import math, struct, zlib

ROOT = "content/Assets/Game/fgui"


def read_png(path):
    data = open(path, "rb").read()
    assert data[:8] == b"\x89PNG\r\n\x1a\n", path
    at, idat, w, h = 8, b"", 0, 0
    while at < len(data):
        n, = struct.unpack(">I", data[at:at + 4]); kind = data[at + 4:at + 8]; body = data[at + 8:at + 8 + n]; at += 12 + n
        if kind == b"IHDR":
            w, h, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            assert (depth, colour, interlace) == (8, 6, 0), path + ": 8-bit RGBA, not interlaced"
        elif kind == b"IDAT":
            idat += body
    raw, stride, rows, prev, p = zlib.decompress(idat), w * 4, [], bytearray(w * 4), 0
    for _ in range(h):
        f, line = raw[p], bytearray(raw[p + 1:p + 1 + stride]); p += 1 + stride
        for x in range(stride):
            a = line[x - 4] if x >= 4 else 0; b = prev[x]; c = prev[x - 4] if x >= 4 else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                pa, pb, pc = abs(b - c), abs(a - c), abs(a + b - 2 * c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line); prev = line
    return w, h, rows


def write_png(path, w, h, rows):
    def chunk(kind, body): return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + bytes(r) for r in rows)
    open(path, "wb").write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                           + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


# shapes: a test of a point in the part's own pixels (0..size) and a colour; later shapes lie over earlier ones
def polygon(points):
    def inside(x, y):
        hit, j = False, len(points) - 1
        for i, (xi, yi) in enumerate(points):
            xj, yj = points[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi: hit = not hit
            j = i
        return hit
    return inside


def disc(cx, cy, r): return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r
def ring(cx, cy, r0, r1): return lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1
def box(x0, y0, x1, y1): return lambda x, y: x0 <= x <= x1 and y0 <= y <= y1
def both(a, b): return lambda x, y: a(x, y) and b(x, y)


def paint(rows, region, shapes, samples=4):
    """Draws the shapes into a region (x, y, w, h) of the sheet, each pixel the mean of samples x samples points."""
    rx, ry, rw, rh = region
    for py in range(rh):
        for px in range(rw):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(samples):
                for sx in range(samples):
                    x, y = px + (sx + 0.5) / samples, py + (sy + 0.5) / samples
                    for inside, colour in reversed(shapes):
                        if inside(x, y):
                            a = colour[3] / 255
                            for k in range(3): acc[k] += colour[k] * a
                            acc[3] += a
                            break
            n = samples * samples
            alpha = acc[3] / n
            pixel = [0, 0, 0, 0] if alpha == 0 else [round(acc[k] / acc[3]) for k in range(3)] + [round(alpha * 255)]
            rows[ry + py][(rx + px) * 4:(rx + px) * 4 + 4] = bytes(pixel)


def arrow(size=24, turn=141, colour=(255, 255, 255, 255)):
    """An arrow whose head leads a stem, white unless a colour is given, at rest turned `turn` degrees anticlockwise
    of up (as the joystick turns it), its tip further from the middle than its tail so that the widget's turn about
    the middle leads with it."""
    c = size / 2
    # up, (0, -1) with y downwards, turned anticlockwise on the screen
    ux, uy = -math.sin(math.radians(turn)), -math.cos(math.radians(turn))
    vx, vy = -uy, ux
    def at(u, v): return (c + u * ux + v * vx, c + u * uy + v * vy)
    s = size / 24
    head = polygon([at(11.5 * s, 0), at(1.5 * s, 7.5 * s), at(1.5 * s, -7.5 * s)])
    stem = polygon([at(2.5 * s, 2.6 * s), at(-7 * s, 2.6 * s), at(-7 * s, -2.6 * s), at(2.5 * s, -2.6 * s)])
    return [(stem, colour), (head, colour)]


def padlock(size=32):
    s = size / 32
    dark, steel, gold, hole = (90, 60, 10, 255), (150, 156, 164, 255), (242, 182, 48, 255), (60, 40, 10, 255)
    return [
        (both(ring(16 * s, 14 * s, 5 * s, 10 * s), lambda x, y: y <= 15 * s), dark),
        (both(ring(16 * s, 14 * s, 6.3 * s, 8.7 * s), lambda x, y: y <= 15 * s), steel),
        (box(4 * s, 13 * s, 28 * s, 30 * s), dark),
        (box(5.5 * s, 14.5 * s, 26.5 * s, 28.5 * s), gold),
        (disc(16 * s, 20 * s, 3 * s), hole),
        (box(14.8 * s, 20 * s, 17.2 * s, 26 * s), hole),
    ]


def gift(size=32):
    s = size / 32
    edge, red, lid, ribbon = (110, 20, 20, 255), (224, 68, 58, 255), (196, 44, 40, 255), (255, 214, 64, 255)
    return [
        (box(4 * s, 13 * s, 28 * s, 30 * s), edge), (box(5.5 * s, 14 * s, 26.5 * s, 28.5 * s), red),
        (box(2 * s, 8 * s, 30 * s, 14 * s), edge), (box(3.5 * s, 9.5 * s, 28.5 * s, 12.8 * s), lid),
        (box(14 * s, 8 * s, 18 * s, 30 * s), ribbon),
        (ring(11 * s, 5.5 * s, 1.2 * s, 3.6 * s), ribbon), (ring(21 * s, 5.5 * s, 1.2 * s, 3.6 * s), ribbon),
    ]


def light(lit, size=32):
    """A research light: lit, a golden lamp with a white-hot core and rays; unlit, a dark bulb with a dull glint."""
    s, c = size / 32, size / 2
    if lit:
        rays = []
        for k in range(8):
            a = math.radians(k * 45)
            ux, uy = math.cos(a), math.sin(a)
            vx, vy = -uy, ux
            def at(u, v, ux=ux, uy=uy, vx=vx, vy=vy): return (c + (u * ux + v * vx) * s, c + (u * uy + v * vy) * s)
            rays.append((polygon([at(10, -1.6), at(15.5, -1.6), at(15.5, 1.6), at(10, 1.6)]), (255, 226, 110, 255)))
        return rays + [(disc(c, c, 10.5 * s), (150, 96, 10, 255)), (disc(c, c, 9.2 * s), (252, 204, 40, 255)),
                       (disc(c, c, 5.5 * s), (255, 250, 226, 255))]
    return [(disc(c, c, 11 * s), (40, 42, 48, 255)), (disc(c, c, 9.6 * s), (78, 82, 92, 255)),
            (disc(c - 3.5 * s, c - 3.5 * s, 2.6 * s), (140, 144, 156, 255))]


def panda(size=32):
    """A panda's face: black ears, a white face, black patches round white eyes, a black nose."""
    s = size / 32
    black, white, edge = (30, 30, 34, 255), (246, 246, 240, 255), (70, 70, 74, 255)
    return [
        (disc(7.5 * s, 7.5 * s, 5 * s), black), (disc(24.5 * s, 7.5 * s, 5 * s), black),
        (disc(16 * s, 17.5 * s, 13.2 * s), edge), (disc(16 * s, 17.5 * s, 12.4 * s), white),
        (disc(11 * s, 16 * s, 3.8 * s), black), (disc(21 * s, 16 * s, 3.8 * s), black),
        (disc(11.6 * s, 15.4 * s, 1.3 * s), white), (disc(20.4 * s, 15.4 * s, 1.3 * s), white),
        (polygon([(13.8 * s, 21 * s), (18.2 * s, 21 * s), (16 * s, 23.6 * s)]), black),
        (both(ring(16 * s, 23 * s, 2.2 * s, 3.1 * s), lambda x, y: y >= 24 * s), black),
    ]


# the arrow between a value and its next one: dark on the dialogs' pale panels, pointing on to the next value
ON_TO = arrow(32, 270, (46, 104, 44, 255))

# the sheets and their parts: the images that show them are named in the packages
ART = [
    ("main/main_atlas0.png", (34, 100, 24, 24), arrow(24)),          # joystick_arrow
    ("main/main_atlas0.png", (0, 214, 32, 32), padlock(32)),         # padlock
    ("channel/channel_atlas0.png", (0, 214, 32, 32), gift(32)),      # reward_icon
    ("building/building_atlas0.png", (136, 34, 32, 32), ON_TO),       # arrow
    ("manager/manager_atlas0.png", (136, 34, 32, 32), ON_TO),         # arrow
    ("research/research_atlas0.png", (136, 34, 32, 32), ON_TO),       # arrow
    ("town/town_atlas0.png", (136, 34, 32, 32), ON_TO),               # arrow
    ("building/building_atlas0.png", (34, 170, 32, 32), light(False)),  # light_off
    ("building/building_atlas0.png", (68, 170, 32, 32), light(True)),   # light_on
    ("load/load_atlas0.png", (34, 170, 84, 84), panda(84)),           # intro_panda
]

sheets = {}
for sheet, region, shapes in ART:
    if sheet not in sheets: sheets[sheet] = read_png(ROOT + "/" + sheet)
    w, h, rows = sheets[sheet]
    x, y, rw, rh = region
    for py in range(rh): rows[y + py][x * 4:(x + rw) * 4] = bytes(rw * 4)
    paint(rows, region, shapes)
for sheet, (w, h, rows) in sheets.items():
    write_png(ROOT + "/" + sheet, w, h, rows)
print("art drawn:", ", ".join(sorted(sheets)))
