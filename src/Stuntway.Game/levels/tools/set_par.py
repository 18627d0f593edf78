#!/usr/bin/env python3
"""Sets each level's par time from a proof run: the autopilot's time from the start plus a margin by mode.

    dotnet stuntway.dll --headless --prove > proof.txt
    python3 set_par.py proof.txt          (or: ... --prove | python3 set_par.py)
    dotnet stuntway.dll --write-levels ../     (rewrite the level files from the recipes)

The pars live in the C# recipes (src/Stuntway.Game/courses/Recipes, the "Par: N" of each level's entry, in
level order); this changes only those numbers. The result panel gives 3 stars within par and 2 within 1.5
times it. A level the autopilot did not finish keeps the par it has. The traffic missions have no par: their
result panel has no stars.
"""
import math
import os
import re
import sys

RECIPES = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "courses", "Recipes")
# Where each mode's pars are: the recipe file and the place of the mode's first level among its "Par:" fields.
PLACES = {1: ("Mode1.cs", 0), 2: ("Races.cs", 0), 3: ("Races.cs", 10), 5: ("Mode5.cs", 0), 6: ("Mode6.cs", 0), 7: ("Mode7.cs", 0)}
COUNTS = {1: 16, 2: 10, 3: 10, 5: 10, 6: 20, 7: 10}

# Share added to the autopilot's time. The casual driver (a careful new player) takes 1.13 to 1.30 times the
# autopilot's time on a clean run, so it earns 2 stars and 3 need a run close to the autopilot's. A race is
# won only against a rival a few per cent behind the autopilot anyway; mode 7 hands out random cars, some
# slower than the autopilot's, so its margin is the widest.
MARGINS = {1: 0.15, 2: 0.10, 3: 0.10, 5: 0.12, 6: 0.10, 7: 0.20}
PAR_MIN, PAR_MAX = 10, 999  # the range the game accepts

LINE = re.compile(r"^level (\d+):(\d+) from start: completed in ([\d.]+) s")
PAR = re.compile(r"\bPar: (\d+)")


def par_for(mode, seconds):
    return max(PAR_MIN, min(PAR_MAX, math.ceil(seconds * (1 + MARGINS[mode]))))


def read_times(lines):
    times = {}
    for line in lines:
        m = LINE.match(line.strip())
        if m and int(m.group(1)) in MARGINS:
            times[(int(m.group(1)), int(m.group(2)))] = float(m.group(3))
    return times


def main(argv):
    source = open(argv[1]) if len(argv) > 1 else sys.stdin
    times = read_times(source)
    if not times:
        print("set_par: no 'level M:L from start: completed in S s' lines in the input", file=sys.stderr)
        return 1
    print(f"{'level':>6} {'autopilot':>10} {'par':>9}")
    texts = {}
    for mode in sorted(MARGINS):
        name, first = PLACES[mode]
        path = os.path.join(RECIPES, name)
        text = texts.get(path) or open(path).read()
        fields = list(PAR.finditer(text))[first:first + COUNTS[mode]]
        changes = []
        for number, field in enumerate(fields, start=1):
            old = int(field.group(1))
            if (mode, number) not in times:
                print(f"{mode}:{number:<4} {'not finished':>10} {old:>9} (kept)")
                continue
            par = par_for(mode, times[(mode, number)])
            print(f"{mode}:{number:<4} {times[(mode, number)]:>9.1f}s {par:>8}s" + (f" (was {old})" if old != par else ""))
            changes.append((field, par))
        # Replaced from the last, so the earlier fields' places still hold.
        for field, par in reversed(changes):
            text = text[:field.start(1)] + str(par) + text[field.end(1):]
        texts[path] = text
    for path, text in texts.items():
        with open(path, "w") as f:
            f.write(text)
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
