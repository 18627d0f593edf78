#!/usr/bin/env python3
"""Writes each level's par time from a proof run: the autopilot's time from the start plus a margin by mode.

    dotnet stuntway.dll --headless --prove > proof.txt
    python3 set_par.py proof.txt          (or: ... --prove | python3 set_par.py)

Only the "par" fields of levels/mode-N.json change; the layouts are make_levels.py's. Run this after
make_levels.py, which writes estimated pars of its own. The result panel gives 3 stars within par and 2
within 1.5 times it. A level the autopilot did not finish keeps the par it has. The traffic missions have
no par: their result panel has no stars.
"""
import json
import math
import os
import re
import sys

LEVELS = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")

# Share added to the autopilot's time. The casual driver (a careful new player) takes 1.13 to 1.30 times the
# autopilot's time on a clean run, so it earns 2 stars and 3 need a run close to the autopilot's. A race is
# won only against a rival a few per cent behind the autopilot anyway; mode 7 hands out random cars, some
# slower than the autopilot's, so its margin is the widest.
MARGINS = {1: 0.15, 2: 0.10, 3: 0.10, 5: 0.12, 6: 0.10, 7: 0.20}
PAR_MIN, PAR_MAX = 10, 999  # the range the game accepts

LINE = re.compile(r"^level (\d+):(\d+) from start: completed in ([\d.]+) s")


def par_for(mode, seconds):
    return max(PAR_MIN, min(PAR_MAX, math.ceil(seconds * (1 + MARGINS[mode]))))


def read_times(lines):
    times = {}
    for line in lines:
        m = LINE.match(line.strip())
        if m and int(m.group(1)) in MARGINS:
            times[(int(m.group(1)), int(m.group(2)))] = float(m.group(3))
    return times


def dump(doc):
    """The level files' own layout (make_levels.py's), so a par change is a one-line diff."""
    sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
    from make_levels import dump as layout
    return layout(doc)


def main(argv):
    source = open(argv[1]) if len(argv) > 1 else sys.stdin
    times = read_times(source)
    if not times:
        print("set_par: no 'level M:L from start: completed in S s' lines in the input", file=sys.stderr)
        return 1
    print(f"{'level':>6} {'autopilot':>10} {'par':>9}")
    for mode in sorted(MARGINS):
        path = os.path.join(LEVELS, f"mode-{mode}.json")
        with open(path) as f:
            text = f.read()
        doc = json.loads(text)
        changed = False
        for level in doc["levels"]:
            key = (mode, level["level"])
            if key not in times:
                if level.get("built"):
                    print(f"{mode}:{level['level']:<4} {'not finished':>10} {level.get('par', '-'):>9} (kept)")
                continue
            par = par_for(mode, times[key])
            old = level.get("par")
            print(f"{mode}:{level['level']:<4} {times[key]:>9.1f}s {par:>8}s" + (f" (was {old})" if old != par else ""))
            if old != par:
                level["par"] = par
                changed = True
        if changed:
            with open(path, "w") as f:
                f.write(dump(doc))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
