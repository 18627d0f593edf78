#!/usr/bin/env python3
"""Sets each level's par time in the C# recipes from the difficulty run: the expert keyboard pace's best time
over its seeds, so three stars mean expert driving. A proof's output is read too: a level the expert did not
finish on every seed takes the autopilot's time from the start plus a margin by mode.

    dotnet stuntway.dll --headless --prove > proof.txt
    dotnet stuntway.dll --headless --difficulty > runs.txt
    python3 set_par.py proof.txt runs.txt   (or: ... --difficulty | python3 set_par.py)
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

# For a level the expert did not finish: share added to the autopilot's time. The casual driver (a careful new player) takes 1.13 to 1.30 times the
# autopilot's time on a clean run, so it earns 2 stars and 3 need a run close to the autopilot's. A race is
# won only against a rival a few per cent behind the autopilot anyway; mode 7 hands out random cars, some
# slower than the autopilot's, so its margin is the widest.
MARGINS = {1: 0.15, 2: 0.10, 3: 0.10, 5: 0.12, 6: 0.10, 7: 0.20}
PAR_MIN, PAR_MAX = 10, 999  # the range the game accepts

LINE = re.compile(r"^level (\d+):(\d+) from start: completed in ([\d.]+) s")
PAR = re.compile(r"\bPar: (\d+)")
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


def main(argv):
    # Any number of outputs, e.g. a proof's and a difficulty run's; stdin when none is named.
    source = [line for path in argv[1:] for line in open(path)] if len(argv) > 1 else sys.stdin
    times = read_times(source)
    if not times:
        print("set_par: no 'keyboard expert M:L seed N: completed in S s' nor 'level M:L from start: completed in S s' lines in the input", file=sys.stderr)
        return 1
    print(f"{'level':>6} {'time':>10} {'from':>9} {'par':>9}")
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
            seconds, who = times[(mode, number)]
            par = par_for(mode, seconds, who)
            print(f"{mode}:{number:<4} {seconds:>9.1f}s {who:>9} {par:>8}s" + (f" (was {old})" if old != par else ""))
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
