#!/usr/bin/env python3
"""Prints the level table (name, signature piece, length, checkpoints, hazards, autopilot time, the
casual driver's result, par) as Markdown from the level files and a proof's output:

    dotnet stuntway.dll --headless --prove > proof.txt
    python3 level_table.py proof.txt
"""
import json
import math
import os
import re
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
LEVELS = os.path.join(HERE, "..")
# The piece a level is remembered by: the first of these it has.
NOTABLE = ["corkscrew", "loop", "wallride", "spiral", "halfpipe", "ring", "beam", "platform", "hammer", "bar", "moving", "gap", "bank"]


def path_length(l):
    w = l["autopilot"]["waypoints"]
    return sum(math.dist(a[:3], b[:3]) for a, b in zip(w, w[1:]))


def signature(l):
    kinds = {p["type"] for p in l["pieces"]} | {p["type"] for p in l.get("setPieces", [])}
    for k in NOTABLE:
        if k in kinds:
            return "jump" if k == "gap" else k
    return "road"


def hazards(l):
    swinging = sum(1 for p in l.get("setPieces", []) if p["type"] in ("hammer", "bar"))
    return len(l.get("hazards", [])) + len(l.get("fire", [])) + swinging + sum(1 for p in l["pieces"] if p["type"] == "moving")


def authored_signatures():
    """The stunt and set-piece levels are written with their signature piece named, in the C# recipes
    (src/Stuntway.Game/courses/Recipes): each level's entry opens with its name and its signature."""
    recipes = os.path.join(HERE, "..", "..", "courses", "Recipes")
    named = {}
    for mode in (1, 5, 6, 7):
        text = open(os.path.join(recipes, f"Mode{mode}.cs")).read()
        for n, m in enumerate(re.finditer(r'^\s*new\("[^"]*", "([^"]*)"', text, re.M), start=1):
            named[f"{mode}:{n}"] = m.group(1)
    return named


def main(proof_path):
    named = authored_signatures()
    text = open(proof_path).read()
    auto = {m.group(1): float(m.group(2)) for m in re.finditer(r"^level (\d+:\d+) from start: completed in ([\d.]+) s", text, re.M)}
    auto.update({m.group(1): float(m.group(2)) for m in re.finditer(r"^level (\d+:\d+): completed in ([\d.]+) s", text, re.M)})
    casual = {}
    for m in re.finditer(r"^casual (\d+:\d+):? (.*?)(?: \(information\))?$", text, re.M):
        casual[m.group(1)] = m.group(2).split(" (lives lost at")[0].strip()
    print("| level | name | signature | length m | checkpoints | hazards | autopilot s | casual driver | par s |")
    print("|---|---|---|---|---|---|---|---|---|")
    for mode in range(1, 8):
        doc = json.load(open(os.path.join(LEVELS, f"mode-{mode}.json")))
        for l in doc["levels"]:
            key = f"{mode}:{l['level']}"
            if mode == 4:
                # A mission's hazards are its traffic cars.
                sig, length, cps, haz = "traffic", l.get("finish", l.get("length", 0)), 0, l.get("traffic", {}).get("cars", 0)
            else:
                # A superhero pickup is its level's checkpoint too.
                cps = len(l.get("checkpoints", [])) + sum(1 for p in l.get("setPieces", []) if p["type"] == "superhero")
                sig, length, haz = named.get(key) or signature(l), path_length(l), hazards(l)
            t = auto.get(key)
            print(f"| {key} | {l.get('caption', '')} | {sig} | {length:.0f} | {cps} | {haz} | {'' if t is None else f'{t:.1f}'} | {casual.get(key, '')} | {l.get('par', '')} |")


if __name__ == "__main__":
    main(sys.argv[1])
