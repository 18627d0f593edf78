#!/usr/bin/env python3
"""Writes each level's par time from the difficulty run: the expert keyboard pace's best time over its seeds, so
three stars mean expert driving. A proof's output is read too: a level the expert did not finish takes the
autopilot's time from the start plus a margin by mode.

    dotnet stuntway.dll --headless --difficulty > runs.txt
    python3 set_par.py proof.txt runs.txt (or: ... --difficulty | python3 set_par.py)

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

# For a level the expert did not finish: share added to the autopilot's time. The casual driver (a careful new player) takes 1.13 to 1.30 times the
# autopilot's time on a clean run, so it earns 2 stars and 3 need a run close to the autopilot's. A race is
# won only against a rival a few per cent behind the autopilot anyway; mode 7 hands out random cars, some
# slower than the autopilot's, so its margin is the widest.
MARGINS = {1: 0.15, 2: 0.10, 3: 0.10, 5: 0.12, 6: 0.10, 7: 0.20}
PAR_MIN, PAR_MAX = 10, 999  # the range the game accepts

LINE = re.compile(r"^level (\d+):(\d+) from start: completed in ([\d.]+) s")
EXPERT = re.compile(r"^keyboard expert (\d+):(\d+) seed \d+: (?:completed in ([\d.]+) s|failed)")
# The expert's best time, rounded up to the second: within it is expert driving.
EXPERT_MARGIN = 0.0


def par_for(mode, seconds, who="autopilot"):
    margin = EXPERT_MARGIN if who == "expert" else MARGINS[mode]
    return max(PAR_MIN, min(PAR_MAX, math.ceil(seconds * (1 + margin))))


def read_times(lines):
    """(mode, level) -> (seconds, who): the expert's best run where it finished, else the autopilot's."""
    auto, expert, missed = {}, {}, set()
    for line in lines:
        line = line.strip()
        m = EXPERT.match(line)
        if m and int(m.group(1)) in MARGINS:
            key = (int(m.group(1)), int(m.group(2)))
            if m.group(3) is None:
                missed.add(key)
            else:
                expert[key] = min(expert.get(key, float("inf")), float(m.group(3)))
            continue
        m = LINE.match(line)
        if m and int(m.group(1)) in MARGINS:
            auto[(int(m.group(1)), int(m.group(2)))] = float(m.group(3))
    times = {k: (t, "autopilot") for k, t in auto.items()}
    # The expert's time counts only where it finished on every seed: a level it misses is no measure of it.
    times.update({k: (t, "expert") for k, t in expert.items() if k not in missed})
    return times


def dump(doc):
    """The level files' own layout (make_levels.py's), so a par change is a one-line diff."""
    sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
    from make_levels import dump as layout
    return layout(doc)


def main(argv):
    # Any number of outputs, e.g. a proof's and a difficulty run's; stdin when none is named.
    source = [line for path in argv[1:] for line in open(path)] if len(argv) > 1 else sys.stdin
    times = read_times(source)
    if not times:
        print("set_par: no 'keyboard expert M:L seed N: completed in S s' nor 'level M:L from start: completed in S s' lines in the input", file=sys.stderr)
        return 1
    print(f"{'level':>6} {'time':>10} {'from':>9} {'par':>9}")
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
            seconds, who = times[key]
            par = par_for(mode, seconds, who)
            old = level.get("par")
            print(f"{mode}:{level['level']:<4} {seconds:>9.1f}s {who:>9} {par:>8}s" + (f" (was {old})" if old != par else ""))
            if old != par:
                level["par"] = par
                changed = True
        if changed:
            with open(path, "w") as f:
                f.write(dump(doc))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
