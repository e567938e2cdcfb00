#!/usr/bin/env python3
"""Surveys levels 1-100 with every player kind and writes what it finds into docs/levels.md (the section between the
survey markers) and docs/levels-survey.png: the new-player model's win rate by level (over several seeds) and the
mean level length by level. Plain Python, no image library. Build first: dotnet build -c Release.

Usage: tools/survey-levels.py [LAST_LEVEL] [SEEDS]    (defaults 100 and 8; the surveys run side by side, as many at
once as the machine has cores, or SURVEY_JOBS)
"""
import concurrent.futures, os, re, struct, subprocess, sys, zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
PROGRAM = os.path.join(ROOT, "src", "Peekshot.Desktop", "bin", "Release", "net10.0", "Peekshot.Desktop.dll")
DOC = os.path.join(ROOT, "docs", "levels.md")
PLOT = os.path.join(ROOT, "docs", "levels-survey.png")
BEGIN, END = "<!-- survey:begin -->", "<!-- survey:end -->"
KINDS = ["idle", "bot", "hold", "rhythm:1,0.5", "human"]
LINE = re.compile(r"^level (\d+) (won|lost|timeout) (\d+\.\d) s hits (\d+)$")


def survey(kind, last, seed=None):
    """{level: (outcome, seconds, hits)} for levels 1..last."""
    # One process each: the surveys already run side by side.
    args = ["dotnet", PROGRAM, "--survey", f"1-{last}", "--player", kind, "--jobs", "1"]
    if seed is not None:
        args += ["--seed", str(seed)]
    out = subprocess.run(args, capture_output=True, text=True, check=False)
    if out.returncode != 0:
        sys.exit(f"survey {kind} failed ({out.returncode}): {out.stderr.strip()}")
    found = {}
    for line in out.stdout.splitlines():
        m = LINE.match(line.strip())
        if m:
            found[int(m.group(1))] = (m.group(2), float(m.group(3)), int(m.group(4)))
    return found


# ---------------- a small 5x7 font for the plot's labels ----------------

GLYPHS = """
0 .###. #...# #..## #.#.# ##..# #...# .###.
1 ..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.
2 .###. #...# ....# ...#. ..#.. .#... #####
3 ##### ...#. ..#.. ...#. ....# #...# .###.
4 ...#. ..##. .#.#. #..#. ##### ...#. ...#.
5 ##### #.... ####. ....# ....# #...# .###.
6 ..##. .#... #.... ####. #...# #...# .###.
7 ##### ....# ...#. ..#.. .#... .#... .#...
8 .###. #...# #...# .###. #...# #...# .###.
9 .###. #...# #...# .#### ....# ...#. .##..
% ##... ##..# ...#. ..#.. .#... #..## ...##
a ..... ..... .###. ....# .#### #...# .####
b #.... #.... #.##. ##..# #...# #...# ####.
c ..... ..... .###. #.... #.... #...# .###.
d ....# ....# .##.# #..## #...# #...# .####
e ..... ..... .###. #...# ##### #.... .###.
f ..##. .#..# .#... ###.. .#... .#... .#...
g ..... .#### #...# #...# .#### ....# .###.
h #.... #.... #.##. ##..# #...# #...# #...#
i ..#.. ..... .##.. ..#.. ..#.. ..#.. .###.
k #.... #.... #..#. #.#.. ##... #.#.. #..#.
l .##.. ..#.. ..#.. ..#.. ..#.. ..#.. .###.
m ..... ..... ##.#. #.#.# #.#.# #...# #...#
n ..... ..... #.##. ##..# #...# #...# #...#
o ..... ..... .###. #...# #...# #...# .###.
p ..... ..... ####. #...# ####. #.... #....
r ..... ..... #.##. ##..# #.... #.... #....
s ..... ..... .###. #.... .###. ....# ####.
t .#... .#... ###.. .#... .#... .#..# ..##.
u ..... ..... #...# #...# #...# #..## .##.#
v ..... ..... #...# #...# #...# .#.#. ..#..
w ..... ..... #...# #...# #.#.# #.#.# .#.#.
x ..... ..... #...# .#.#. ..#.. .#.#. #...#
y ..... ..... #...# #...# .#### ....# .###.
z ..... ..... ##### ...#. ..#.. .#... #####
( ...#. ..#.. .#... .#... .#... ..#.. ...#.
) .#... ..#.. ...#. ...#. ...#. ..#.. .#...
- ..... ..... ..... ##### ..... ..... .....
, ..... ..... ..... ..... .##.. ..#.. .#...
. ..... ..... ..... ..... ..... .##.. .##..
: ..... .##.. .##.. ..... .##.. .##.. .....
"""
FONT = {line[0]: [int(row.replace("#", "1").replace(".", "0"), 2) for row in line[2:].split()]
        for line in GLYPHS.strip("\n").splitlines()}


def glyph(ch):
    return FONT.get(ch, [0] * 7)


class Canvas:
    def __init__(self, w, h, bg=(255, 255, 255)):
        self.w, self.h = w, h
        self.px = bytearray(bytes(bg) * (w * h))

    def set(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h:
            i = (y * self.w + x) * 3
            self.px[i:i + 3] = bytes(c)

    def rect(self, x0, y0, x1, y1, c):
        for y in range(max(0, min(y0, y1)), min(self.h, max(y0, y1))):
            for x in range(max(0, min(x0, x1)), min(self.w, max(x0, x1))):
                self.set(x, y, c)

    def line(self, x0, y0, x1, y1, c, width=1):
        n = max(abs(x1 - x0), abs(y1 - y0), 1)
        for i in range(n + 1):
            x = round(x0 + (x1 - x0) * i / n)
            y = round(y0 + (y1 - y0) * i / n)
            self.rect(x - width // 2, y - width // 2, x - width // 2 + width, y - width // 2 + width, c)

    def text(self, x, y, s, c, scale=2):
        for ch in s:
            for row, bits in enumerate(glyph(ch)):
                for col in range(5):
                    if bits & (0x10 >> col):
                        self.rect(x + col * scale, y + row * scale, x + (col + 1) * scale, y + (row + 1) * scale, c)
            x += 6 * scale

    def save(self, path):
        raw = b"".join(b"\x00" + bytes(self.px[y * self.w * 3:(y + 1) * self.w * 3]) for y in range(self.h))

        def chunk(tag, data):
            return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 2, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(png)


def plot(rates, lengths, last, seeds):
    W, H, L, R, T, B = 1000, 460, 70, 70, 50, 60
    c = Canvas(W, H)
    pw, ph = W - L - R, H - T - B
    max_len = max(10, max(lengths.values(), default=10))
    max_len = (int(max_len) // 10 + 1) * 10
    slot = pw / last
    grid, bar, ink, lenc = (228, 228, 228), (120, 170, 230), (40, 40, 40), (220, 90, 40)
    for k in range(0, 5):
        y = T + ph - ph * k // 4
        c.line(L, y, L + pw, y, grid)
        c.text(8, y - 7, f"{k * 25}%", bar, 2)
        c.text(L + pw + 8, y - 7, f"{max_len * k // 4}s", lenc, 2)
    for n in range(1, last + 1):
        x0 = L + round((n - 1) * slot) + 3
        x1 = L + round(n * slot) - 3
        c.rect(x0, T + ph - round(ph * rates.get(n, 0)), x1, T + ph, bar)
        if n == 1 or n % 5 == 0:
            c.text((x0 + x1) // 2 - (6 if n < 10 else 12), T + ph + 10, str(n), ink, 2)
    prev = None
    for n in range(1, last + 1):
        if n not in lengths:
            continue
        x = L + round((n - 0.5) * slot)
        y = T + ph - round(ph * lengths[n] / max_len)
        c.rect(x - 3, y - 3, x + 4, y + 4, lenc)
        if prev:
            c.line(prev[0], prev[1], x, y, lenc, 2)
        prev = (x, y)
    c.line(L, T, L, T + ph, ink)
    c.line(L, T + ph, L + pw, T + ph, ink)
    c.text(L, 14, f"new player model: win rate by level ({seeds} seeds)", bar, 2)
    c.text(L + 560, 14, "mean level length (s)", lenc, 2)
    c.text(L + pw // 2 - 30, H - 24, "level", ink, 2)
    c.save(PLOT)


def cell(r):
    if r is None:
        return "-"
    outcome, seconds, hits = r
    return f"{outcome} {seconds:.1f} s, {hits} hit{'s' if hits != 1 else ''}"


def main():
    last = int(sys.argv[1]) if len(sys.argv) > 1 else 100
    seeds = int(sys.argv[2]) if len(sys.argv) > 2 else 8
    if not os.path.exists(PROGRAM):
        sys.exit("build first: dotnet build -c Release")
    # SURVEY_JOBS caps the surveys run at once (a shared machine); by default one per core.
    with concurrent.futures.ThreadPoolExecutor(max_workers=int(os.environ.get("SURVEY_JOBS", 0)) or os.cpu_count() or 4) as pool:
        kinds = {k: pool.submit(survey, k, last) for k in KINDS}
        runs = [pool.submit(survey, "human", last, seed) for seed in range(1, seeds + 1)]
        table = {k: f.result() for k, f in kinds.items()}
        human_runs = [f.result() for f in runs]
    rates = {n: sum(run.get(n, ("", 0, 0))[0] == "won" for run in human_runs) / seeds for n in range(1, last + 1)}
    lengths = {n: sum(run[n][1] for run in human_runs if n in run) / max(1, sum(n in run for run in human_runs))
               for n in range(1, last + 1)}
    plot(rates, lengths, last, seeds)

    rows = ["| level | " + " | ".join(f"`{k}`" for k in KINDS) + " | human win rate | human mean length |",
            "|---|" + "---|" * (len(KINDS) + 2)]
    for n in range(1, last + 1):
        rows.append(f"| {n} | " + " | ".join(cell(table[k].get(n)) for k in KINDS) +
                    f" | {rates[n] * 100:.0f} % | {lengths[n]:.1f} s |")
    wins = " · ".join(f"`{k}` {sum(r[0] == 'won' for r in table[k].values())} of {last}" for k in KINDS)
    blocks = []
    for start in range(13, last + 1, 10):
        span = range(start, min(start + 10, last + 1))
        blocks.append(f"{start}-{span[-1]}: {sum(rates[n] for n in span) / len(span) * 100:.0f} %")
    authored = sum(rates[n] for n in range(4, 13)) / 9 if last >= 12 else 0
    section = "\n".join([
        BEGIN,
        f"Levels won, of 1 to {last}: {wins}.",
        "",
        f"The new-player model over seeds 1 to {seeds}: levels 4-12 together {authored * 100:.0f} %; the generated levels "
        f"by blocks of ten: {' · '.join(blocks)}.",
        "",
        f"Each cell: how the level ended, the game time from its start to the result panel, and the hits the player took "
        f"(`--survey 1-{last} --player KIND`, seed 12345). The last two columns come from the new-player model over seeds "
        f"1 to {seeds}: the share of those runs it won, and their mean length.",
        "",
        *rows,
        "",
        "![The new-player model's win rate and the mean level length by level](levels-survey.png)",
        END,
    ])
    text = open(DOC, encoding="utf-8").read() if os.path.exists(DOC) else "# Levels\n"
    if BEGIN in text and END in text:
        text = text[:text.index(BEGIN)] + section + text[text.index(END) + len(END):]
    else:
        text = text.rstrip("\n") + "\n\n## Survey\n\n" + section + "\n"
    with open(DOC, "w", encoding="utf-8") as f:
        f.write(text)
    print(f"wrote {os.path.relpath(DOC, ROOT)} and {os.path.relpath(PLOT, ROOT)}")


if __name__ == "__main__":
    main()
