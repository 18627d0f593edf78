#!/usr/bin/env python3
"""Writes levels/mode-N.json from the course recipes below.

The JSON files are the level data the game reads; this script is only the authoring tool that lays
the pieces out along a cursor (position + heading) so that joints line up and the autopilot path
follows the road. Edit a recipe, run `python3 make_levels.py` from this folder, commit both.

Units: metres, degrees. +Z is forward, +X right, +Y up. Rotations are [pitch, yaw, roll]; a
negative pitch lifts the nose. Positions of road pieces are on the driving surface.
"""
import json
import math
import os
import random

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")

TIMERS = [150, 100, 115, 100, 120, 100, 120, 120, 130, 100, 100, 100]  # mode 1, levels 1-12
LEVEL_COUNTS = {1: 16, 2: 10, 3: 10, 5: 10, 6: 20, 7: 10}

# Launch ramps: (rise, run, landing deck, how far the deck lies under the lip) in metres. The medium one
# is every jump's default; a big one throws the car at the approach speed (125 km/h) for two seconds or
# more onto a longer, lower deck (steeper ramps only bounce the car harder; they do not fly further).
RAMPS = {"small": (1.2, 10.0, 40.0, 0.0), "medium": (3.0, 14.0, 70.0, 0.0), "big": (6.0, 18.0, 100.0, 3.0)}
# Levels whose longest jump gets the big ramp.
BIG_RAMPS = {(1, 13), (1, 14), (1, 15), (1, 16), (6, 17), (6, 18), (6, 19), (6, 20)}


def norm(a):
    a = math.fmod(a, 360.0)
    if a > 180.0:
        a -= 360.0
    if a <= -180.0:
        a += 360.0
    return a


def r2(v):
    return round(v, 2)


def vec(v):
    return [r2(v[0]), r2(v[1]), r2(v[2])]


class Course:
    def __init__(self, width=12.0, base=0.0):
        self.p = [0.0, base, 0.0]
        self.yaw = 0.0
        self.w = width
        self.pieces, self.hazards, self.fire = [], [], []
        self.checkpoints, self.gems, self.wps = [], [], []
        self.half = None
        self.finish = None
        self.side = 1  # which lane the next one-sided obstacle takes
        self.length = 0.0
        self.speed = 120
        self.fixed = set()  # waypoint indices whose speed a slower computer car must keep (jump approaches)
        self.pads, self.zones = [], []
        # Straight run-up at take-off speed laid before every jump (first-half master levels).
        self.jump_lead = 0.0

    # ---- frame helpers -------------------------------------------------------------------------
    def fwd(self, yaw=None):
        a = math.radians(self.yaw if yaw is None else yaw)
        return (math.sin(a), 0.0, math.cos(a))

    def right(self, yaw=None):
        a = math.radians(self.yaw if yaw is None else yaw)
        return (math.cos(a), 0.0, -math.sin(a))

    def at(self, along=0.0, side=0.0, up=0.0):
        f, r = self.fwd(), self.right()
        return (self.p[0] + f[0] * along + r[0] * side, self.p[1] + up, self.p[2] + f[2] * along + r[2] * side)

    def advance(self, d, rise=0.0):
        f = self.fwd()
        self.p = [self.p[0] + f[0] * d, self.p[1] + rise, self.p[2] + f[2] * d]
        self.length += d

    def wp(self, along=0.0, side=0.0, speed=None):
        pt = self.at(along, side)
        if self.wps and math.dist(self.wps[-1][:3], pt) < 1.0:
            return
        w = [r2(pt[0]), r2(pt[1]), r2(pt[2])]
        if speed is not None:
            w.append(speed)
        self.wps.append(w)

    def speed_up_to(self, speed, back=2):
        """Sets the target speed on the last waypoints, so the car is up to speed when it gets here."""
        for i in range(max(0, len(self.wps) - back), len(self.wps)):
            self.fixed.add(i)
        for w in self.wps[-back:]:
            if len(w) == 4:
                w[3] = speed
            else:
                w.append(speed)

    def piece(self, kind, pos, rot, size, **extra):
        d = {"type": kind, "position": vec(pos)}
        if any(abs(a) > 1e-6 for a in rot):
            d["rotation"] = vec(rot)
        d["size"] = vec(size)
        d.update(extra)
        self.pieces.append(d)

    # ---- road ----------------------------------------------------------------------------------
    def straight(self, length, walls=False, width=None, lane=0.0, speed=None, step=25.0):
        w = width or self.w
        self.piece("straight", self.at(length / 2), [0, self.yaw, 0], [w, 1.0, length + 0.4])
        if walls:
            for s in (-1, 1):
                self.piece("wall", self.at(length / 2, s * (w / 2 + 0.3)), [0, self.yaw, 0], [0.6, 1.0, length])
        n = max(1, int(length // step))
        for i in range(n):
            self.wp(length * (i + 0.5) / n, lane, speed)
        self.advance(length)

    def slope(self, length, rise, width=None, speed=None):
        w = width or self.w
        pitch = -math.degrees(math.atan2(rise, length))
        surf = math.hypot(length, rise)
        c = self.at(length / 2, 0, rise / 2)
        self.piece("straight", c, [pitch, self.yaw, 0], [w, 1.0, surf + 0.3])
        self.wp(length / 2, 0, speed)
        self.advance(length, rise)

    def hill(self, rise=5.0, run=45.0, top=25.0, speed=None):
        self.slope(run, rise, speed=speed)
        self.straight(top, speed=speed)
        self.slope(run, -rise, speed=speed)

    def curve(self, angle, radius=70.0, bank=6.0, speed=None, walls=True):
        """Turns by `angle` degrees (positive: right). Bank rises in and out in small steps."""
        seg = 7.5
        n = max(2, int(round(abs(angle) / seg)))
        da = angle / n
        seg_len = abs(math.radians(da)) * radius
        for i in range(n):
            # bank profile: ramps up over the first two segments and down over the last two
            k = min(i + 1, n - i, 3) / 3.0
            roll = (-1 if angle > 0 else 1) * bank * k
            mid_yaw = self.yaw + da / 2
            f = self.fwd(mid_yaw)
            centre = (self.p[0] + f[0] * seg_len / 2, self.p[1], self.p[2] + f[2] * seg_len / 2)
            self.piece("bank" if bank > 0 else "straight", centre, [0, mid_yaw, roll], [self.w, 1.0, seg_len + 1.6])
            if walls:
                s = -1 if angle > 0 else 1  # outer side
                r = self.right(mid_yaw)
                lift = math.sin(math.radians(abs(roll))) * self.w / 2
                wall = (centre[0] + r[0] * s * (self.w / 2 + 0.3), centre[1] + lift - 0.2, centre[2] + r[2] * s * (self.w / 2 + 0.3))
                self.piece("wall", wall, [0, mid_yaw, 0], [0.6, 1.4, seg_len + 1.0])
            self.wps.append([r2(centre[0]), r2(centre[1]), r2(centre[2])] + ([speed] if speed else []))
            self.p = [self.p[0] + f[0] * seg_len, self.p[1], self.p[2] + f[2] * seg_len]
            self.yaw = mid_yaw + da / 2
            self.length += seg_len

    def s_bend(self, angle=30.0, radius=70.0, speed=100):
        self.curve(angle, radius, speed=speed)
        self.straight(20, speed=speed)
        self.curve(-angle, radius, speed=speed)

    def jump(self, gap, rise=RAMPS["medium"][0], ramp=RAMPS["medium"][1], landing=RAMPS["medium"][2], fire_pit=False, speed=125,
             drop=RAMPS["medium"][3]):
        """Ramp up, a gap over a pit, a landing deck at lip height (or `drop` under it), a ramp back down."""
        if self.jump_lead > 0:
            self.straight(self.jump_lead, speed=speed, step=20)
        self.speed_up_to(speed)
        self.piece("ramp", self.at(0), [0, self.yaw, 0], [self.w, rise, ramp])
        self.wp(ramp * 0.5, 0, speed)
        self.fixed.add(len(self.wps) - 1)
        self.advance(ramp, rise)
        self.piece("gap", self.at(gap / 2), [0, self.yaw, 0], [self.w, 9.0, gap])
        if fire_pit:
            self.fire.append({"position": vec(self.at(gap / 2, 0, -9.0)), "rotation": [0, r2(self.yaw), 0], "size": vec([self.w + 4, 6.0, gap])})
        self.advance(gap, -drop)
        rise -= drop
        self.piece("straight", self.at(landing / 2), [0, self.yaw, 0], [self.w, 1.0, landing + 0.4])
        for s in (-1, 1):
            self.piece("wall", self.at(landing * 0.6, s * (self.w / 2 + 0.3)), [0, self.yaw, 0], [0.6, 1.0, landing * 0.8])
        self.wp(landing * 0.5, 0, 105)
        self.wp(landing * 0.9, 0, 105)
        self.advance(landing)
        down = rise / math.tan(math.radians(6.5))
        foot = self.at(down, 0, -rise)
        self.piece("ramp", foot, [0, norm(self.yaw + 180.0), 0], [self.w, rise, down])
        self.wp(down * 0.5, 0, 100)
        self.advance(down, -rise)
        # Straight on after the landing, so the car has settled before anything asks it to steer.
        self.straight(40, speed=100, step=20)

    # ---- stunt pieces ----------------------------------------------------------------------------
    # Each lays one piece kind of the level data and the autopilot's line and speed through it.

    def wp3(self, pt, speed):
        self.wps.append([r2(pt[0]), r2(pt[1]), r2(pt[2]), speed])

    def loop(self, height=14.0, speed=None):
        """A teardrop loop (GameplayScene.LoopLine): top radius height / 2.8, foot radius three times that.
        Entry speed: v^2 = 2 g height + g r_top, measured against the car: with its engine pulling up
        the loop it keeps its wheels on at the top with room to spare, and a car 30 % slower comes
        away from the top and falls (the loop's watch then takes a life)."""
        r_top = height / 2.8
        r_foot = 3 * r_top
        v = speed or round(math.sqrt(9.81 * r_top + 2 * 9.81 * height) * 3.6)
        drift = LOOP_WIDTH + 1.0
        self.straight(80, speed=v, step=20)
        self.speed_up_to(v, back=3)
        self.piece("loop", self.at(0), [0, self.yaw, 0], [LOOP_WIDTH, height, drift])
        pts = loop_line(height, drift)
        for x, y, z in pts[12:-1:12]:
            self.wp3(self.at(z, x, y), v)
        x, y, z = pts[-1]
        self.p = list(self.at(z, x, 0))
        self.length += (len(pts) - 1) * 0.25
        self.straight(50, speed=v, step=15)
        return v

    def corkscrew(self, diameter=10.0, length=110.0, hand=1, speed=None, width=None):
        """One roll round an axis along the road (GameplayScene.CorkscrewLine): the turn round the axis
        grows from nothing to its fastest at the top and fades out, and the road is rolled square to
        what the car feels at the design speed, so the tyres take almost nothing sideways. The exit
        lies straight ahead. Design speed: the top's bend presses the car on with its own weight to
        spare after the 2r climb; a car 30 % slower comes away from the top and falls."""
        r = diameter / 2
        v = speed or round(corkscrew_speed(r, length) * 3.6 * 1.04)
        self.straight(60, speed=v, step=20)
        self.speed_up_to(v, back=3)
        self.piece("corkscrew", self.at(0), [0, self.yaw, 0], [width or LOOP_WIDTH, diameter, length], turn=360 * hand)
        w = 2 * math.pi / length
        n = int(length // 2.5)
        for i in range(1, n):
            z = length * i / n
            th = w * z - math.sin(w * z)
            self.wp3(self.at(z, hand * r * math.sin(th), r * (1 - math.cos(th))), v)
        self.p = list(self.at(length))
        self.length += corkscrew_arc(r, length)
        self.straight(50, speed=v, step=15)
        return v

    def halfpipe(self, length=160.0, radius=4.0, speed=75):
        """A floor between two quarter pipes; the line swings up one side and the other."""
        floor = self.w - 2.0
        self.piece("halfpipe", self.at(length / 2), [0, self.yaw, 0], [floor, radius, length])
        # Once up each side and back, in long easy swings.
        n = max(8, int(length // 8))
        for i in range(n):
            t = (i + 0.5) / n
            lane = math.sin(t * 2 * math.pi) * (floor / 2 - 0.5)
            self.wp(length * t, lane, speed)
        self.advance(length)

    def turn_line(self, turn, radius, rise):
        """The centre line the game builds a spiral or wall ride on (GameplayScene.TurnLine): bend and
        bank ease in over 30 m and out again. Moves the cursor to its end; returns the points."""
        tr = math.radians(turn)
        ease = min(30.0, abs(tr) * radius * 0.5)
        total = abs(tr) * radius + ease
        n = max(2, math.ceil(total / 0.5))
        ds = total / n
        k_max = math.copysign(1.0 / radius, tr)
        climb = rise / total

        def lean(s):
            if ease <= 0:
                return 1.0
            k = min(min(s, total - s) / ease, 1.0)
            return max(0.0, min(1.0, k * k * (3 - 2 * k)))
        pos = list(self.p)
        heading = math.radians(self.yaw)
        pts = [tuple(pos)]
        for i in range(n):
            s = i * ds
            k_mid = lean(s + ds * 0.5)
            h_mid = heading + k_max * k_mid * ds * 0.5
            pos = [pos[0] + math.sin(h_mid) * ds, pos[1] + climb * ds, pos[2] + math.cos(h_mid) * ds]
            heading += k_max * k_mid * ds
            pts.append(tuple(pos))
        self.p = pos
        self.yaw = norm(math.degrees(heading))
        self.length += total
        return pts

    def _turn_piece(self, kind, turn, radius, bank, rise, speed):
        d = {"turn": r2(turn), "bank": r2(bank)}
        if kind == "spiral":
            d["rise"] = r2(rise)
        self.piece(kind, self.at(0), [0, self.yaw, 0], [self.w, 1.0, radius], **d)
        pts = self.turn_line(turn, radius, rise)
        for pt in pts[8::12]:
            self.wp3(pt, speed)

    def spiral(self, turn=360.0, radius=45.0, rise=14.0, bank=14.0, speed=95):
        """A banked spiral climbing (or, with a negative rise, going down) by `rise` over one turn."""
        self._turn_piece("spiral", turn, radius, bank, rise, speed)
        self.straight(30, speed=speed)

    def wallride(self, turn=120.0, radius=32.0, bank=58.0, speed=None):
        """A turn so steep the car rides the wall: the speed is the one the bank alone holds, g R tan(bank)."""
        v = speed or round(math.sqrt(9.81 * radius * math.tan(math.radians(bank))) * 3.6)
        self.straight(30, speed=v)
        self._turn_piece("wallride", turn, radius, bank, 0.0, v)
        self.straight(30, speed=min(v, 100))
        return v

    def beam(self, length=80.0, width=3.4, speed=70):
        """A narrow girder over the water; the line holds the middle."""
        self.straight(20, speed=speed)
        self.piece("beam", self.at(length / 2), [0, self.yaw, 0], [width, 0.4, length])
        n = max(2, int(length // 10))
        for i in range(n):
            self.wp(length * (i + 0.5) / n, 0, speed)
        self.advance(length)
        self.straight(20, speed=speed)

    def ring_jump(self, gap=16.0, opening=8.0, speed=115):
        """A jump over a pit through a burning hoop that stands over the middle of it. The hoop's centre
        sits on the flight line at the pit's middle (ramp angle and speed give the line)."""
        rise, ramp = 3.0, 14.0
        theta = math.atan2(rise, ramp)
        v = speed / 3.6
        x = gap / 2
        h = x * math.tan(theta) - 9.81 * x * x / (2 * v * v * math.cos(theta) ** 2)
        lip_index = len(self.pieces)
        self.jump(gap, rise, ramp, 70.0, False, speed)
        # The gap piece follows the ramp; put the ring over its middle.
        gap_piece = self.pieces[lip_index + 1]
        centre = list(gap_piece["position"])
        centre[1] = r2(centre[1] + h + 0.7)
        self.pieces.append({"type": "ring", "position": centre, "rotation": gap_piece.get("rotation", [0, 0, 0]),
                            "size": [opening, 0.9, 1.0]})

    def slalom(self, count, spacing=55.0, speed=85, moving=False):
        """Hazard blocks alternating lanes; the path holds the free lane past each block."""
        lane = 3.0
        self.straight(20, speed=speed)
        for i in range(count):
            s = self.side
            self.side = -self.side
            self.piece("straight", self.at(spacing / 2), [0, self.yaw, 0], [self.w, 1.0, spacing + 0.4])
            block_at = spacing * 0.55
            h = {"position": vec(self.at(block_at, s * lane)), "rotation": [0, r2(self.yaw), 0], "size": [3.4, 1.6, 2.0]}
            if moving:
                r = self.right()
                h["move"] = vec([r[0] * 1.2, 0, r[2] * 1.2])
                h["period"] = 3.0
            self.hazards.append(h)
            if moving:
                # A yellow pusher in the same lane: it shoves the car about but costs nothing.
                r = self.right()
                self.piece("moving", self.at(block_at + 14, s * lane), [0, self.yaw, 0], [2.6, 1.4, 2.6],
                           move=vec([r[0] * 1.0, 0, r[2] * 1.0]), period=2.4)
            self.wp(block_at - 16, -s * lane, speed)
            self.wp(block_at, -s * lane, speed)
            self.wp(block_at + 6, -s * lane, speed)
            self.advance(spacing)
        self.straight(25, speed=speed)

    def lane_change(self, length, from_lane, to_lane, speed, step=8.0):
        """A straight over which the path moves across, evenly, from one lane to the other."""
        self.piece("straight", self.at(length / 2), [0, self.yaw, 0], [self.w, 1.0, length + 0.4])
        n = max(2, int(length // step))
        for i in range(1, n + 1):
            t = i / n
            self.wp(length * t, from_lane + (to_lane - from_lane) * t, speed)
        self.advance(length)

    def fire_strip(self, length=30.0, speed=80):
        s = self.side
        self.side = -self.side
        lane = -s * self.w / 4
        self.speed_up_to(speed)
        self.lane_change(40, 0.0, lane, speed)
        self.piece("straight", self.at(length / 2), [0, self.yaw, 0], [self.w, 1.0, length + 0.4])
        self.fire.append({"position": vec(self.at(length / 2, s * self.w / 4)), "rotation": [0, r2(self.yaw), 0], "size": vec([self.w / 2 - 0.4, 2.5, length])})
        for i in range(1, 4):
            self.wp(length * i / 3, lane, speed)
        self.advance(length)
        self.lane_change(40, lane, 0.0, speed)

    def bridge(self, length=60.0, width=7.0, speed=95):
        self.piece("straight", self.at(length / 2), [0, self.yaw, 0], [width, 1.0, length + 0.4])
        for i in range(3):
            self.wp(length * (i + 0.5) / 3, 0, speed)
        self.advance(length)

    def diamonds(self, count, spacing=8.0, side=0.0, along=6.0):
        for i in range(count):
            self.diamonds_at(along + i * spacing, side)

    def diamonds_at(self, along, side):
        self.gems.append(vec(self.at(along, side, 1.2)))

    def checkpoint(self, speed=None, run_up=0.0):
        self.straight(15, speed=speed)
        self.checkpoints.append({"position": vec(self.at(0)), "rotation": [0, r2(self.yaw), 0]})
        self.straight(15 + run_up, speed=speed)

    def mark_half(self):
        self.half = {"position": vec(self.at(0)), "rotation": [0, r2(self.yaw), 0], "size": vec([self.w, 6.0, 2.0])}

    def finish_line(self, tag="complete"):
        self.straight(30, walls=True, speed=110)
        self.finish = {"position": vec(self.at(0)), "rotation": [0, r2(self.yaw), 0], "size": vec([self.w, 6.0, 3.0]), "tag": tag}
        # Run-out: nothing here can cost the finished level.
        self.piece("straight", self.at(80), [0, self.yaw, 0], [self.w + 4, 1.0, 160.4])
        for s in (-1, 1):
            self.piece("wall", self.at(80, s * (self.w / 2 + 2.3)), [0, self.yaw, 0], [0.6, 1.2, 160])
        self.piece("wall", self.at(159, 0), [0, self.yaw, 0], [self.w + 4, 2.0, 1.0])
        self.wp(20, 0, 80)
        self.wp(70, 0, 40)


LOOP_WIDTH = 9.0
# Metres past the finish line of the finale's crates: the run-out is 160 m, the finish brakes a car from the run-in's 110 km/h in well under 100.
CRATES_PAST_FINISH = 130


def corkscrew_speed(r, length):
    """GameplayScene.CorkscrewEntrySpeed, m/s."""
    turn_rate = 2 * 2 * math.pi / length
    q = r * turn_rate
    bend_top = r * turn_rate * turn_rate / (1 + q * q)
    return math.sqrt(2 * 9.81 / bend_top + 4 * 9.81 * r)


def corkscrew_arc(r, length, steps=2000):
    w = 2 * math.pi / length
    total, last = 0.0, (0.0, 0.0, 0.0)
    for i in range(1, steps + 1):
        z = length * i / steps
        th = w * z - math.sin(w * z)
        pt = (r * math.sin(th), r * (1 - math.cos(th)), z)
        total += math.dist(pt, last)
        last = pt
    return total


def loop_line(height, drift):
    """The loop's centre line as GameplayScene.LoopLine steps it: (sideways, up, along) every 0.25 m."""
    r_top = height / 2.8
    r_foot = 3 * r_top

    def radius(a):
        u = (1 + math.cos(a)) / 2
        return r_top + (r_foot - r_top) * u ** 4
    a = y = z = 0.0
    pts = [(0.0, 0.0, 0.0)]
    while a < 2 * math.pi:
        da = min(0.25 / radius(a), 2 * math.pi - a)
        mid = a + da / 2
        step = da * radius(mid)
        y += math.sin(mid) * step
        z += math.cos(mid) * step
        a += da
        pts.append((a, y, z))
    out = []
    def ease(x):
        x = min(1.0, max(0.0, x))
        return x * x * (3 - 2 * x)
    for a, y, z in pts:
        k = 0.5 * ease((a - math.radians(50)) / math.radians(100)) + 0.5 * ease((a - math.radians(210)) / math.radians(100))
        out.append((drift * k, y, z))
    return out


def start(c):
    """Start area: the two start points side by side, a straight to get going."""
    sp1 = {"position": vec(c.at(8, -2.6)), "rotation": [0, r2(c.yaw), 0]}
    sp2 = {"position": vec(c.at(8, 2.6)), "rotation": [0, r2(c.yaw), 0]}
    c.piece("straight", c.at(-10), [0, 0, 0], [c.w + 6, 1.0, 20.4])
    c.piece("wall", c.at(-20, 0), [0, 0, 0], [c.w + 6, 1.5, 1.0])
    c.straight(60, walls=True, step=20)
    return sp1, sp2


def level(mode, number, caption, c, sp, built, timer=None):
    d = {"level": number, "caption": caption, "built": built}
    if timer is not None:
        d["timer"] = timer
    d["startPoint1"], d["startPoint2"] = sp
    d["pieces"] = c.pieces
    if c.hazards:
        d["hazards"] = c.hazards
    if c.fire:
        d["fire"] = c.fire
    if c.checkpoints:
        d["checkpoints"] = c.checkpoints
    if c.gems:
        d["diamonds"] = c.gems
    if c.half:
        d["half"] = c.half
    d["finish"] = c.finish
    d["autopilot"] = {"speed": c.speed, "waypoints": c.wps}
    return d


# ---- recipes ---------------------------------------------------------------------------------------
# A recipe is a list of steps; "half" marks the halfway point, "cp" a checkpoint.

# Road a car put back at a checkpoint at rest needs before a piece that wants speed, counted from the
# checkpoint: a jump's take-off speed, a loop's or wall ride's entry speed, a collapsing deck's pace.
RUN_UP = {"jump": 150.0, "ring_jump": 140.0, "loop": 120.0, "wallride": 45.0, "platform": 100.0, "corkscrew": 120.0,
          "spiral": 60.0}


def run_up_after(steps, i):
    """Extra straight after the checkpoint at steps[i]: what the next speed-hungry piece needs, less the
    straights (and the piece's own lead-in) between."""
    have = 15.0
    for s in steps[i + 1:]:
        if s == "half":
            continue
        if s == "cp" or isinstance(s, str):
            return 0.0
        if s[0] == "straight":
            have += s[1]
            continue
        if s[0] == "diamonds":
            continue
        lead = {"loop": 80.0, "corkscrew": 60.0, "wallride": 30.0, "platform": 130.0 if s[1:2] == ("riser",) else 40.0}.get(s[0], 0.0)
        return max(0.0, RUN_UP.get(s[0], 0.0) - have - lead)
    return 0.0


def run(c, steps):
    for i, s in enumerate(steps):
        if s == "cp":
            c.checkpoint(run_up=run_up_after(steps, i))
        elif s == "half":
            c.mark_half()
        elif s[0] == "boost_pad":
            boost_pad(c, *s[1:])
        else:
            name, *args = s
            getattr(c, name)(*args)


def big_ramp(mode, number, steps):
    """In the levels of BIG_RAMPS, the longest jump is launched by the big ramp."""
    if (mode, number) not in BIG_RAMPS:
        return steps
    jumps = [i for i, s in enumerate(steps) if isinstance(s, tuple) and s[0] == "jump"]
    if not jumps:
        raise SystemExit(f"level {mode}:{number} is listed for a big ramp but has no jump")
    i = max(jumps, key=lambda k: steps[k][1])
    s = steps[i]
    fire_pit = s[5] if len(s) > 5 else False  # ("jump", gap, rise, ramp, landing, fire_pit)
    # A run-up first: the car meets the ramp at the full approach speed whatever came before.
    return steps[:i] + [("straight", 80, False, None, 0.0, 125), ("jump", s[1], *RAMPS["big"][:3], fire_pit, 125, RAMPS["big"][3])] + steps[i + 1:]


def built(mode, number, caption, steps, base=0.0, width=12.0, tag="complete", timer=None):
    c = Course(width=width, base=base)
    master_lead(c, mode, number)
    sp = start(c)
    run(c, big_ramp(mode, number, steps))
    c.finish_line(tag)
    return level(mode, number, caption, c, sp, True, timer)


# ---- mode 1: the stunt courses, written level by level -------------------------------------------
# Each level has a name, a signature set piece, and its own run of features. The first levels teach
# one piece each on a wide road with checkpoints close together; later ones are longer and faster,
# narrower, with more hazards and checkpoints further apart. Levels 1-12 fit the game's fixed timers.
# Loops come in the second half (from level 10, which teaches them): a careful new player's soft,
# late hand does not follow a loop's sideways drift, so the first eight levels have none.

STUNT_LEVELS = [
    # (name, signature piece, road width, steps)
    ("First Flight", "jump", 12.0, [
        ("diamonds", 3), ("straight", 30), ("jump", 8.0), ("straight", 20), "cp",
        ("s_bend", 20.0), ("straight", 30), "half", ("diamonds", 3), ("jump", 10.0), "cp",
        ("hill", 4.0), ("straight", 30), "cp"]),
    ("Hammer Time", "hammer", 12.0, [
        ("diamonds", 3), ("straight", 30), ("hammers", 2, 55.0, 75), "cp",
        ("jump", 10.0), "half", ("hammers", 3, 50.0, 80), "cp", ("s_bend", -20.0)]),
    ("Sweepers", "rotating bars", 11.0, [
        ("diamonds", 3), ("straight", 20), ("bars", 3, 48.0, 80), "cp", ("jump", 15.0), ("beam", 80.0, 4.0, 75),
        "half", ("bars", 2, 46.0, 80), ("hammers", 3, 46.0, 80), "cp", ("spiral", 180.0, 40.0, 8.0, 12.0, 90)]),
    ("Steel Beam", "beam", 12.0, [
        ("straight", 30), ("beam", 70.0, 5.0, 70), "cp", ("jump", 12.0), "half",
        ("hill", 5.0), ("beam", 90.0, 4.6, 75), "cp", ("s_bend", -25.0)]),
    ("Ring of Fire", "ring", 12.0, [
        ("diamonds", 3), ("straight", 30), ("ring_jump", 14.0, 9.0), "cp", ("hammers", 2, 50.0, 80),
        "half", ("fire_strip", 30.0), ("ring_jump", 16.0, 8.5), "cp", ("jump", 12.0)]),
    ("Wall of Death", "wall ride", 12.0, [
        ("straight", 30), ("wallride", 120.0, 32.0, 55.0), "cp", ("jump", 13.0), "half",
        ("beam", 70.0, 4.4, 75), ("wallride", -120.0, 30.0, 58.0), "cp", ("hammers", 2, 50.0, 80)]),
    ("Spiral Stair", "banked spiral", 12.0, [
        ("straight", 20), ("fire_strip", 30.0), ("spiral", 360.0, 42.0, 14.0, 14.0, 90), "cp", ("ring_jump", 15.0, 8.5),
        "half", ("spiral", -270.0, 40.0, -12.0, 14.0, 90), "cp", ("slalom", 2, 55.0, 85), ("jump", 13.0)]),
    ("Half-Pipe Hustle", "half-pipe", 12.0, [
        ("straight", 20), ("halfpipe", 160.0, 4.0, 75), "cp", ("jump", 14.0), ("bars", 2, 50.0, 80),
        "half", ("halfpipe", 140.0, 4.5, 78), "cp", ("beam", 70.0, 4.2, 75)]),
    ("Falling Floor", "collapsing platforms", 11.0, [
        ("straight", 20), ("platform", "collapse", 24.0, 95), ("platform", "collapse", 28.0, 95), "cp",
        ("loop", 14.0), ("hammers", 3, 48.0, 80), "half", ("platform", "collapse", 30.0, 100),
        ("ring_jump", 16.0, 8.5), "cp", ("wallride", 100.0, 32.0, 56.0)]),
    ("Loop the Loop", "loop", 12.0, [
        ("diamonds", 3), ("straight", 30), ("jump", 9.0), ("loop", 14.0), "cp", ("s_bend", 20.0), "half",
        ("diamonds", 3), ("straight", 30), "cp", ("loop", 14.0), ("straight", 30)]),
    ("Rising Tide", "rising platforms", 11.0, [
        ("straight", 20), ("platform", "riser", 26.0, 95), ("spiral", -180.0, 44.0, -8.0, 12.0, 90), "cp",
        ("platform", "riser", 30.0, 100), "half", ("wallride", 120.0, 30.0, 58.0),
        ("spiral", 180.0, 44.0, -8.0, 12.0, 95), ("hammers", 2, 46.0, 80), "cp"]),
    ("Corkscrew Alley", "corkscrews", 11.0, [
        ("straight", 20), ("jump", 13.0), ("corkscrew", 10.0, 120.0), "cp", ("beam", 80.0, 3.8, 72),
        ("bars", 2, 46.0, 80), "half", ("ring_jump", 17.0, 8.0), "cp", ("corkscrew", 12.0, 150.0, -1)]),
    ("The Gauntlet", "hammers and bars", 10.0, [
        ("straight", 20), ("hammers", 4, 44.0, 80), ("bars", 3, 44.0, 80), "cp", ("loop", 14.0),
        ("beam", 90.0, 3.6, 70), ("straight", 60), ("jump", 20.0), "half", ("platform", "collapse", 30.0, 100), ("hammers", 4, 42.0, 80),
        ("ring_jump", 18.0, 8.0), "cp", ("wallride", -110.0, 30.0, 58.0), ("bars", 3, 42.0, 80)]),
    ("Sky Spiral", "tall spiral", 10.0, [
        ("straight", 20), ("spiral", 540.0, 40.0, 24.0, 14.0, 90), ("ring_jump", 18.0, 8.0), "cp",
        ("halfpipe", 140.0, 4.5, 78), ("straight", 60), ("jump", 20.0), ("hammers", 3, 44.0, 80), "half", ("wallride", 140.0, 30.0, 60.0),
        ("spiral", -540.0, 40.0, -24.0, 14.0, 90), "cp", ("loop", 15.0), ("beam", 90.0, 3.4, 70)]),
    ("Iron Nerve", "narrow beams", 10.0, [
        ("straight", 20), ("beam", 110.0, 3.4, 70), ("ring_jump", 18.0, 8.0), ("bars", 3, 42.0, 80), "cp",
        ("wallride", 120.0, 30.0, 60.0), ("straight", 60), ("jump", 20.0), ("beam", 120.0, 3.2, 68), ("platform", "riser", 30.0, 100), "half",
        ("hammers", 4, 42.0, 80), ("spiral", 360.0, 40.0, 16.0, 14.0, 90), ("beam", 100.0, 3.0, 66), "cp",
        ("ring_jump", 19.0, 8.0)]),
    ("Grand Finale", "everything at once", 10.0, [
        ("straight", 20), ("ring_jump", 18.0, 8.0), ("hammers", 4, 42.0, 80), ("wallride", -130.0, 30.0, 60.0),
        "cp", ("halfpipe", 140.0, 4.5, 78), ("straight", 60), ("jump", 20.0), ("bars", 4, 42.0, 80), ("beam", 120.0, 3.2, 68), "half",
        ("spiral", 360.0, 40.0, 18.0, 14.0, 90), ("platform", "riser", 30.0, 100), ("hammers", 4, 40.0, 80),
        "cp", ("spiral", -360.0, 40.0, -18.0, 14.0, 90), ("ring_jump", 19.0, 8.0), ("corkscrew", 10.0, 120.0), ("beam", 100.0, 3.0, 66)]),
]


def authored(mode, number, name, steps, width, timer=None, tag="complete"):
    c = SetCourse(width=width)
    sp = start(c)
    run(c, big_ramp(mode, number, steps))
    c.finish_line(tag)
    d = level(mode, number, name, c, sp, True, timer)
    if c.sets:
        d["setPieces"] = c.sets
    return d


def mode1():
    out = []
    for n, (name, _signature, width, steps) in enumerate(STUNT_LEVELS, start=1):
        out.append(authored(1, n, name, steps, width, timer=TIMERS[n - 1] if n <= 12 else None))
    return out


# ---- races -----------------------------------------------------------------------------------------
# Races run along +z (the race map reads world z), with bends that never turn back. The player starts
# in the left lane, the rivals in the right lane (one behind the other in mode 3); each side keeps its
# lane down the opening straight and merges onto the racing line after it, so nobody collides at the
# start. A rival drives the player's line at a fraction of its speeds (its pace), except where a jump
# needs the full speed.

RACE_WIDTH = 14.0
LANE = 2.6
OPENING = 170.0

RACE_NAMES_2 = ["Harbour Dash", "Dockside", "Pier Pressure", "Salt Road", "Lighthouse Run", "Breakwater",
                "Tidal Rush", "Cliff Chase", "Storm Front", "Harbour Masters"]
RACE_NAMES_3 = ["Three Way", "Triple Threat", "Pack Hunt", "Crosswind", "Reef Runner", "High Tide",
                "Riptide", "Black Flag", "Maelstrom", "Grand Regatta"]

# Rival paces (share of the player's speeds) per level, tuned against the keyboard driver. The first half
# teaches racing: its rivals drive some 40 % slower than the autopilot, so the careful pace at the keys wins,
# and a player who does nothing still loses. Levels 6 and 7 take the average pace to win, the last three the
# expert's, so the careful pace loses them. Mode 3 has two rivals, the second a little slower.
def lerp_paces(first, last, n=10):
    return [round(first + (last - first) * i / (n - 1), 4) for i in range(n)]


PACE_2 = lerp_paces(0.56, 0.62, 5) + lerp_paces(0.66, 0.68, 2) + lerp_paces(0.72, 0.78, 3)
PACE_3 = list(zip(lerp_paces(0.56, 0.61, 5) + lerp_paces(0.66, 0.68, 2) + lerp_paces(0.72, 0.77, 3),
                  lerp_paces(0.545, 0.595, 5) + lerp_paces(0.645, 0.665, 2) + lerp_paces(0.705, 0.755, 3)))


def boost_pad(c, along=10.0, speed=None):
    """A boost pad across the middle of the road on a straight run."""
    c.straight(20, speed=speed)
    c.pads.append({"position": vec(c.at(-10 + along * 0.5)), "rotation": [0, r2(c.yaw), 0], "size": vec([6.0, 1.5, 6.0])})
    c.straight(40, speed=speed)


def race_steps(rng, difficulty):
    """Bends, hills, jumps and hazards; the count and sharpness grow with difficulty. Boost pads come
    after the last jump: leaving a pad sets the top speed to 120 km/h, too slow for a jump."""
    steps = []
    pool = ["curve", "hill", "jump", "s_bend", "slalom", "curve"]
    n = 4 + difficulty
    for i in range(n):
        # Every race opens with a bend, a jump and a hazard run; the rest is drawn from the pool.
        kind = ["curve", "jump", "slalom"][i] if i < 3 else pool[(i + rng.randrange(len(pool))) % len(pool)]
        if kind == "curve":
            a = rng.choice([25.0, 30.0, 35.0]) + difficulty * 1.5
            side = rng.choice([-1, 1])
            steps += [("curve", side * a, 90.0 - difficulty * 2, 6.0, 95), ("straight", 40, False, None, 0.0, 105),
                      ("curve", -side * a, 90.0 - difficulty * 2, 6.0, 95)]
        elif kind == "hill":
            steps.append(("hill", 4.0 + difficulty * 0.3, 45.0, 25.0, 110))
        elif kind == "jump":
            steps.append(("jump", round(10.0 + min(6, difficulty * 0.6), 1)))
        elif kind == "s_bend":
            steps.append(("s_bend", rng.choice([20.0, 25.0]) * rng.choice([-1, 1]), 80.0, 95))
        elif kind == "slalom":
            steps.append(("slalom", 2 + min(2, difficulty // 3), 55.0, 90))
        steps.append(("straight", 40, False, None, 0.0, 110))
        if i % 2 == 1:
            steps.append("cp")
        if i == n // 2:
            steps.append("half")
    # The home stretch: one pad on early levels, two on later ones.
    steps.append(("boost_pad",))
    if difficulty >= 5:
        steps += [("straight", 60, False, None, 0.0, 110), ("boost_pad",)]
    steps.append(("straight", 60, False, None, 0.0, 110))
    return steps


def race_level(mode, number):
    difficulty = number - 1
    rng = random.Random(2000 * mode + number)
    c = Course(width=RACE_WIDTH)
    sp1 = {"position": vec(c.at(8, -LANE)), "rotation": [0, 0, 0]}
    sp2 = {"position": vec(c.at(5, -LANE)), "rotation": [0, 0, 0]}
    # The rivals line up behind the player's row, so they merge onto the racing line behind the player.
    slots = [{"position": vec(c.at(-1, LANE)), "rotation": [0, 0, 0]},
             {"position": vec(c.at(-10, LANE)), "rotation": [0, 0, 0]}]
    c.piece("straight", c.at(-10), [0, 0, 0], [c.w + 6, 1.0, 20.4])
    c.piece("wall", c.at(-20, 0), [0, 0, 0], [c.w + 6, 1.5, 1.0])
    c.piece("straight", c.at(OPENING / 2), [0, 0, 0], [c.w, 1.0, OPENING + 0.4])
    for s in (-1, 1):
        c.piece("wall", c.at(OPENING / 2, s * (c.w / 2 + 0.3)), [0, 0, 0], [0.6, 1.0, OPENING])
    # Lane lines of the two sides before they merge.
    player_open = [[-LANE, z] for z in (25, 50, 75, 100)] + [[-LANE * 0.5, 125], [0.0, 150]]
    rival_open = [[LANE, z] for z in (25, 50, 75, 100, 125, 150)] + [[LANE * 0.5, 168]]
    c.advance(OPENING)
    run(c, race_steps(rng, difficulty))
    # Both race modes finish on "CompRace": the finish a rival can reach first (an instant "completeMulti"
    # finish reacts to the player only, so a race there could never be lost).
    c.finish_line("CompRace")

    shared = c.wps
    player = [[r2(x), 0.0, r2(z)] for x, z in player_open] + shared
    c.fixed = {i + len(player_open) for i in c.fixed}
    d = level(mode, number, (RACE_NAMES_2 if mode == 2 else RACE_NAMES_3)[number - 1], c, (sp1, sp2), True)
    d["autopilot"] = {"speed": 120, "waypoints": player}
    paces = [PACE_2[number - 1]] if mode == 2 else list(PACE_3[number - 1])
    rivals = []
    for k, pace in enumerate(paces):
        line = [[r2(x), 0.0, r2(z)] for x, z in rival_open] + [list(w[:3]) + ([w[3]] if len(w) == 4 else []) for w in shared]
        rivals.append({"start": slots[k], "speed": 120, "waypoints": rival_speeds(line, len(rival_open), c.fixed, pace, len(player_open))})
    d["rivals"] = rivals
    if c.pads:
        d["boostPads"] = c.pads
    return nitro_zones(d)


def rival_speeds(line, opening, fixed, pace, player_opening):
    """Every waypoint gets an explicit speed: the player's at that point times the pace, but jump
    approaches keep the full speed."""
    out, current = [], 120.0
    for i, w in enumerate(line):
        if len(w) == 4:
            current = w[3]
        shared_index = i - opening + player_opening
        v = current if (i >= opening and shared_index in fixed) else current * pace
        out.append([w[0], w[1], w[2], round(max(20.0, v), 1)])
    return out


# ---- driving aids and start lights on stunt levels ------------------------------------------------------

START_SEQUENCES = {(1, 13): "StartPointsAnim", (1, 14): "StartPointsAnim", (5, 1): "StartPoints2Anim", (5, 2): "StartPoints2Anim",
                   (6, 1): "StartPoints3Anim", (6, 2): "StartPoints3Anim", (7, 1): "StartPoints4Anim", (7, 2): "StartPoints4Anim"}
GAS_HOLD = {(1, 11)}  # two long descents: the held gas carries the car down them
PACERS = {(1, 15): 0.88, (1, 16): 0.9, (5, 3): 0.88}  # a computer car that sets off 10 s after the player
# A boost pad this many metres before the finish, on the home straight: a stunt level that then has every
# kind of course object (hazards, fire, checkpoints, a boost pad, the finish) side by side.
HOME_PADS = {(1, 7): 35.0}


def home_pad(l, before):
    f = l["finish"]
    yaw = math.radians(f["rotation"][1])
    x, y, z = f["position"]
    at = [r2(x - math.sin(yaw) * before), y, r2(z - math.cos(yaw) * before)]
    return {"position": at, "rotation": [0, f["rotation"][1], 0], "size": [6.0, 1.5, 6.0]}


def pacer(l, pace):
    """A computer car parked in the right lane 30 m up the start straight, then on the player's line;
    jump approaches (the fast waypoints) keep their speed."""
    sp = l["startPoint1"]["position"]
    start = {"position": [3.5, sp[1], 30.0], "rotation": [0, 0, 0]}
    line, current = [[3.5, sp[1], 40.0, round(100 * pace, 1)]], l["autopilot"]["speed"]
    for w in l["autopilot"]["waypoints"]:
        if len(w) == 4:
            current = w[3]
        if w[2] <= 60 and abs(w[0]) < 1:
            continue
        line.append([w[0], w[1], w[2], current if current > 120 else round(current * pace, 1)])
    return {"start": start, "speed": 100, "waypoints": line}


def dress(mode, levels):
    for l in levels:
        key = (mode, l["level"])
        if key in START_SEQUENCES:
            l["startSequence"] = START_SEQUENCES[key]
        if key in GAS_HOLD:
            l["gasHold"] = True
        if key in PACERS:
            l["pacers"] = [pacer(l, PACERS[key])]
        if key in HOME_PADS:
            l["boostPads"] = [home_pad(l, HOME_PADS[key])]
    return levels


def nitro_zones(d):
    """Race levels: the nitro control goes away on the opening straight and comes back for the home stretch."""
    pads = d.get("boostPads", [])
    zones = [{"position": [0.0, 0.0, 40.0], "size": [RACE_WIDTH, 4.0, 2.0], "show": False}]
    if pads:
        p = pads[0]["position"]
        zones.append({"position": [p[0], p[1], round(p[2] - 30, 2)], "rotation": pads[0]["rotation"], "size": [RACE_WIDTH, 4.0, 2.0], "show": True})
    d["nitroZones"] = zones
    return d



# ---- set-piece levels (modes 5, 6, 7 from level 4 on) -----------------------------------------------
HERO_COUNT = 7


class SetCourse(Course):
    """A course that also places set pieces; with heroes on, every checkpoint is a superhero pickup."""

    def __init__(self, heroes=False, **kw):
        super().__init__(**kw)
        self.sets = []
        self.heroes = heroes
        self.hero_next = 0

    def sp(self, kind, along=0.0, side=0.0, up=0.0, **extra):
        d = {"type": kind, "position": vec(self.at(along, side, up))}
        if abs(self.yaw) > 1e-6:
            d["rotation"] = [0, r2(self.yaw), 0]
        d.update(extra)
        self.sets.append(d)

    def checkpoint(self, speed=None, run_up=0.0):
        if not self.heroes:
            return Course.checkpoint(self, speed, run_up)
        self.straight(15, speed=speed)
        self.sp("superhero", 0, 0, hero=self.hero_next % HERO_COUNT)
        self.hero_next += 1
        self.straight(15 + run_up, speed=speed)

    def hammers(self, count=3, spacing=45.0, speed=80):
        """Hammers over alternate lanes, swinging along the road; the line weaves to the clear lane."""
        lane = 3.0
        self.straight(20, speed=speed)
        for i in range(count):
            s = self.side
            self.side = -self.side
            self.piece("straight", self.at(spacing / 2), [0, self.yaw, 0], [self.w, 1.0, spacing + 0.4])
            at = spacing * 0.6
            self.sp("hammer", at, 0, size=[self.w, 8.0, 2.2], lane=s * lane)
            self.wp(at - 18, -s * lane, speed)
            self.wp(at - 6, -s * lane, speed)
            self.wp(at + 6, -s * lane, speed)
            self.advance(spacing)
        self.straight(25, speed=speed)

    def bars(self, count=2, spacing=50.0, speed=80):
        """Bars turning over one lane each, from hubs beside the road; the line takes the other lane."""
        lane = 3.0
        self.straight(20, speed=speed)
        for i in range(count):
            s = self.side
            self.side = -self.side
            self.piece("straight", self.at(spacing / 2), [0, self.yaw, 0], [self.w, 1.0, spacing + 0.4])
            at = spacing * 0.6
            self.sp("bar", at, 0, size=[self.w, 1.0, 0.6], lane=s * lane)
            self.wp(at - 20, -s * lane, speed)
            self.wp(at - 6, -s * lane, speed)
            self.wp(at + 8, -s * lane, speed)
            self.advance(spacing)
        self.straight(25, speed=speed)

    def platform(self, kind="collapse", span=24.0, speed=95):
        """A deck over a pit: a collapsing one gives way behind a car at pace, a rising one comes up
        from the pit when the car is 120 m away."""
        self.straight(40 if kind == "collapse" else 130, speed=speed, step=30)
        self.piece("gap", self.at(span / 2), [0, self.yaw, 0], [self.w, 9.0, span])
        self.sp(kind, span / 2, 0, size=vec([self.w, 1.0, span]), trigger=10.0 if kind == "collapse" else 120.0)
        self.wp(span / 2, 0, speed)
        self.advance(span)
        self.straight(30, speed=speed)

    def steady_boxes(self, speed=None):
        """Two steadying boxes close together, passed within a third of a second."""
        self.sp("rbox", 12, 0)
        self.sp("rbox", 17, 0)
        self.straight(30, speed=speed)

    def turn(self, angle, radius=80.0, speed=95):
        """Blinking arrows on the outside, then the curve."""
        side = -1 if angle > 0 else 1
        self.sp("arrows", 12, side * (self.w / 2 + 2.0), rotation=[0, r2(norm(self.yaw + 180)), 0])
        self.straight(40, speed=speed)
        self.curve(angle, radius, speed=speed)

    def arrow_strip(self, length=24.0):
        self.sp("conveyor", length / 2 + 3, 0, size=vec([self.w - 2, 0.1, length]))
        self.straight(length + 6)

    def drawbridge(self, span=16.0, speed=100):
        """A pit the bridge leaf spans once it has come down; it starts lowering 140 m before."""
        self.straight(150, speed=speed, step=30)
        self.piece("gap", self.at(span / 2), [0, self.yaw, 0], [self.w, 9.0, span])
        self.sp("drawbridge", span / 2, 0, size=vec([self.w, 1.0, span]), trigger=140.0)
        self.wp(span / 2, 0, speed)
        self.advance(span)
        self.straight(40, speed=speed)

    def gates(self, speed=95):
        self.straight(150, speed=speed, step=30)
        self.sp("gates", -10, 0, size=vec([self.w, 4.0, 1.0]), trigger=110.0)
        self.straight(30, speed=speed)

    def falling_blocks(self, speed=95):
        self.straight(60, speed=speed)
        self.sp("blocks", 10, 0, trigger=50.0)
        self.straight(60, speed=speed)

    def waterfall(self, speed=105):
        self.sp("waterfall", 8, 0)
        self.straight(90, speed=speed)

    def magnet_field(self, rows=6, speed=100):
        """A magnet, then a field of diamonds across all lanes: only the magnet brings in the outer ones."""
        self.sp("magnet", 12, 0)
        self.straight(20, speed=speed)
        for i in range(rows):
            for lane in (-4.5, -1.5, 1.5, 4.5):
                self.diamonds_at(6 + i * 10, lane)
        self.straight(rows * 10 + 20, speed=speed)

    def spinners(self, speed=90):
        """Fans sweeping the verges and dumbbells turning over beside them."""
        edge = self.w / 2
        for i, along in enumerate((15, 45, 75)):
            s = 1 if i % 2 == 0 else -1
            self.sp("fan", along, s * (edge + 2.2))
            self.sp("dumble", along + 15, -s * (edge + 3.5))
        self.straight(100, speed=speed)


def par_of(l):
    """Seconds a clean run takes at the path's speeds, with a margin for take-offs and landings."""
    w = l["autopilot"]["waypoints"]
    v = l["autopilot"]["speed"]
    t = 0.0
    for a, b in zip(w, w[1:]):
        if len(a) == 4:
            v = a[3]
        t += math.dist(a[:3], b[:3]) / (max(v, 30) / 3.6)
    return round(t * 1.25 + 6)


def setpiece_level(mode, number, caption, steps, finale=(), heroes=False, base=0.0, width=12.0):
    c = SetCourse(heroes=heroes, width=width, base=base)
    master_lead(c, mode, number)
    # Each level starts the round of seven pickups somewhere else, so every pickup is met.
    c.hero_next = number * 2 % HERO_COUNT
    sp = start(c)
    run(c, big_ramp(mode, number, steps))
    if "plane" in finale:
        c.sp("plane", 10, 0)
        c.straight(170, speed=110, step=35)
    if "fireworks" in finale:
        c.sp("fireworks", 4, 0)
    c.finish_line()
    if "crates" in finale:
        # The run-out's backstop, past where the finish brakes the car: a crate knocked in the slow-motion
        # finale smokes over the fireworks and the car.
        for side in (-1.6, 1.6):
            c.sp("crate", CRATES_PAST_FINISH, side)
    d = level(mode, number, caption, c, sp, True)
    d["setPieces"] = c.sets
    d["par"] = par_of(d)
    return d


def with_par(levels):
    for l in levels:
        if l["built"]:
            l["par"] = par_of(l)
    return levels


def master_lead(c, mode, number):
    """The first half of the master stunts: every jump gets 60 m of straight at take-off speed first, so a
    car at 85 % of it still clears the gap whatever slow piece came before."""
    if mode == 6 and number <= LEVEL_COUNTS[6] // 2:
        c.jump_lead = 60.0


# ---- modes 5-7: set-piece courses, written level by level -------------------------------------------
# (name, signature, steps, finale). Each mode's first levels teach its idea on short courses; later ones
# are longer, with more hazards and checkpoints further apart. The first half of each mode stays within
# a careful new player's reach: no loops or corkscrews there, whose line a soft, late hand does not hold.

# Mode 5: every checkpoint is a superhero pickup.
HERO_LEVELS = [
    ("Cloud Nine", "superhero pickups", [
        ("diamonds", 3), ("jump", 10.0), "cp", ("steady_boxes",), "half", ("slalom", 2), "cp", ("jump", 11.0)], ("fireworks",)),
    ("Sky Hook", "magnet", [
        ("jump", 11.0), ("steady_boxes",), "cp", ("turn", 25.0), ("straight", 30), "half", ("magnet_field", 4), "cp",
        ("hill", 4.0), ("jump", 12.0)], ("crates",)),
    ("Stratos", "drawbridge", [
        ("arrow_strip",), ("jump", 12.0), "cp", ("drawbridge", 14.0), "half", ("slalom", 3), "cp", ("turn", -30.0),
        ("straight", 30), ("jump", 12.5)], ("fireworks",)),
    ("Cape Run", "gates", [
        ("diamonds", 3), ("jump", 14.8), ("steady_boxes",), "cp", ("turn", 30.0), ("straight", 30), "half", ("slalom", 3),
        "cp", ("arrow_strip",), ("jump", 14.8), ("steady_boxes",), "cp", ("gates",)], ("crates",)),
    ("Hero Hill", "waterfall", [
        ("jump", 16.0), ("steady_boxes",), "cp", ("drawbridge", 14.0), "half", ("turn", -30.0), ("straight", 30), "cp",
        ("hill", 5.0), ("waterfall",), "cp", ("spinners",), ("jump", 15.0)], ("fireworks",)),
    ("Night Watch", "fire strip", [
        ("arrow_strip",), ("jump", 17.2), "cp", ("gates",), ("turn", 35.0), ("straight", 30), "half", ("fire_strip", 30.0),
        "cp", ("slalom", 3, 55.0, 80, True), "cp", ("magnet_field", 5), ("jump", 16.0)], ("fireworks", "crates")),
    ("Sidekick", "falling blocks", [
        ("magnet_field", 5), "cp", ("jump", 18.4), ("steady_boxes",), "half", ("falling_blocks",), "cp", ("turn", -35.0),
        ("straight", 40), ("jump", 18.4), "cp", ("hammers", 2, 50.0, 80), ("straight", 30)], ("plane",)),
    ("Power Surge", "fire jump", [
        ("spinners",), "cp", ("drawbridge", 16.0), ("turn", 30.0), ("straight", 30), "half", ("arrow_strip",),
        ("jump", 32.0, 3.0, 14.0, 70.0, True), "cp", ("slalom", 4), "cp", ("bars", 2, 48.0, 80), ("ring_jump", 15.0, 9.0)],
     ("fireworks",)),
    ("Justice Road", "half-pipe", [
        ("straight", 40), ("jump", 20.8), ("steady_boxes",), "cp", ("gates",), ("magnet_field", 6), "half", ("turn", -30.0),
        ("straight", 30), "cp", ("fire_strip", 34.0), ("waterfall",), "cp", ("halfpipe", 140.0, 4.0, 75),
        ("hammers", 3, 48.0, 80), ("spinners",)], ("crates",)),
    ("Last Stand", "hammers", [
        ("arrow_strip",), ("jump", 22.0), "cp", ("hammers", 3, 48.0, 80), ("drawbridge", 18.0), ("falling_blocks",), "half",
        ("turn", 35.0), ("straight", 30), "cp", ("slalom", 4, 55.0, 80, True), ("gates",), "cp",
        ("jump", 32.0, 3.0, 14.0, 70.0, True), "cp"], ("plane", "fireworks")),
]

# Mode 6: the master stunts, on a 10 m road. Loops, corkscrews and tall spirals from level 11.
MASTER_LEVELS = [
    ("Knife Edge", "spinning fans", [
        ("arrow_strip",), ("jump", 14.0), ("steady_boxes",), "cp", ("spinners",), "half", ("magnet_field", 4), "cp",
        ("jump", 15.0)], ("fireworks",)),
    ("No Mercy", "moving blocks", [
        ("jump", 15.0), ("steady_boxes",), "cp", ("slalom", 3, 55.0, 80, True), "half", ("spinners",), "cp",
        ("jump", 16.0)], ("plane",)),
    ("Master Class", "falling blocks", [
        ("arrow_strip",), ("jump", 16.0), "cp", ("gates",), ("falling_blocks",), "half", ("magnet_field", 5), "cp",
        ("hammers", 2, 50.0, 80), ("spinners",), ("jump", 16.5)], ("crates",)),
    ("Razor Line", "beam", [
        ("jump", 16.0), ("steady_boxes",), "cp", ("beam", 70.0, 4.2, 72), ("spinners",), "half", ("turn", -30.0),
        ("straight", 30), ("drawbridge", 15.0), "cp", ("magnet_field", 4), ("slalom", 2), ("jump", 17.0)], ("fireworks", "crates")),
    ("Steel Nerve", "rotating bars", [
        ("arrow_strip",), ("jump", 17.0), "cp", ("bars", 2, 48.0, 80), ("gates",), "half", ("slalom", 3, 55.0, 80, True),
        "cp", ("magnet_field", 5), ("jump", 17.5), ("steady_boxes",)], ("plane", "fireworks")),
    ("Vertigo", "ring", [
        ("jump", 17.0), "cp", ("ring_jump", 15.0, 9.0), ("magnet_field", 5), "half", ("spinners",),
        ("hammers", 3, 48.0, 80), "cp", ("drawbridge", 16.0), ("jump", 18.0)], ("fireworks",)),
    ("Dead Drop", "half-pipe", [
        ("arrow_strip",), ("jump", 18.0), ("steady_boxes",), "cp", ("halfpipe", 140.0, 4.0, 75), "half", ("spinners",),
        ("magnet_field", 5), "cp", ("slalom", 3, 52.0, 80, True), ("gates",), ("jump", 18.5), ("steady_boxes",), "cp"], ("plane",)),
    ("Grinder", "wall ride", [
        ("jump", 18.0), "cp", ("bars", 3, 46.0, 80), ("drawbridge", 16.0), "half", ("wallride", 110.0, 32.0, 56.0), "cp",
        ("gates",), ("falling_blocks",), ("magnet_field", 5), ("spinners",), ("jump", 19.0)], ("fireworks",)),
    ("Fan Club", "banked spiral", [
        ("arrow_strip",), ("jump", 19.0), "cp", ("spinners",), ("hammers", 3, 46.0, 80), "half",
        ("spiral", 270.0, 42.0, 10.0, 12.0, 90), "cp", ("magnet_field", 6), ("ring_jump", 16.0, 8.5), ("steady_boxes",), "cp",
        ("jump", 19.5)], ("crates",)),
    ("Magnet Mile", "magnet", [
        ("magnet_field", 6), ("jump", 20.0), "cp", ("beam", 90.0, 3.8, 72), ("slalom", 4, 52.0, 80, True), "half",
        ("drawbridge", 18.0), ("bars", 3, 44.0, 80), "cp", ("turn", -35.0), ("straight", 30), ("halfpipe", 140.0, 4.5, 78),
        ("jump", 20.0), "cp"], ("fireworks", "crates")),
    ("Sky Needle", "loop", [
        ("straight", 80), ("jump", 20.0), ("steady_boxes",), "cp", ("loop", 14.0), ("spinners",), "half", ("falling_blocks",), ("hammers", 3, 44.0, 80), "cp",
        ("magnet_field", 5), ("ring_jump", 17.0, 8.5), "cp", ("gates",), ("spinners",), ("jump", 21.0)], ("plane",)),
    ("Iron Gate", "corkscrew", [
        ("arrow_strip",), ("jump", 21.0), "cp", ("gates",), ("corkscrew", 10.0, 120.0), "half", ("bars", 3, 44.0, 80),
        ("drawbridge", 18.0), "cp", ("spinners",), ("magnet_field", 6), ("wallride", -110.0, 30.0, 58.0), ("falling_blocks",),
        ("hammers", 3, 44.0, 80), ("jump", 21.0), "cp"], ("fireworks",)),
    ("Big Drop", "collapsing platforms", [
        ("straight", 80), ("jump", 21.0), ("steady_boxes",), "cp", ("platform", "collapse", 26.0, 95), ("spinners",), "half",
        ("straight", 60), ("loop", 14.0), ("slalom", 4, 50.0, 80, True), "cp", ("bars", 3, 44.0, 80), ("gates",), ("halfpipe", 140.0, 4.5, 78),
        ("ring_jump", 18.0, 8.0), ("magnet_field", 5), "cp", ("falling_blocks",), ("jump", 22.0)], ("fireworks", "crates")),
    ("Torque Storm", "hammers and bars", [
        ("arrow_strip",), ("jump", 22.0), "cp", ("bars", 4, 42.0, 80), ("hammers", 3, 44.0, 80), "half",
        ("spiral", -360.0, 40.0, -14.0, 14.0, 90), "cp", ("magnet_field", 6), ("ring_jump", 18.0, 8.0), ("falling_blocks",), "cp",
        ("spinners",), ("drawbridge", 18.0), ("gates",), ("steady_boxes",), ("jump", 22.5)], ("plane", "fireworks")),
    ("Whirlwind", "corkscrew and wall ride", [
        ("straight", 80), ("jump", 22.0), "cp", ("spinners",), ("wallride", 120.0, 30.0, 58.0), ("spinners",), "half",
        ("corkscrew", 12.0, 150.0, -1), ("drawbridge", 18.0), "cp", ("slalom", 4, 50.0, 80, True), ("loop", 15.0), "cp",
        ("hammers", 4, 42.0, 80), ("magnet_field", 6), ("gates",), ("jump", 23.0)], ("fireworks",)),
    ("Clockwork", "rising platforms", [
        ("arrow_strip",), ("jump", 23.0), "cp", ("hammers", 4, 42.0, 80), ("platform", "riser", 28.0, 100), "half",
        ("bars", 4, 42.0, 80), ("magnet_field", 6), ("spinners",), "cp", ("halfpipe", 150.0, 4.5, 78), ("falling_blocks",), ("ring_jump", 18.0, 8.0),
        "cp", ("spiral", 270.0, 42.0, 10.0, 12.0, 90), ("drawbridge", 18.0), "cp", ("jump", 23.5)], ("crates",)),
    ("Broken Bridge", "drawbridges", [
        ("straight", 80), ("jump", 23.0), "cp", ("drawbridge", 18.0), ("platform", "collapse", 28.0, 100), "half", ("beam", 110.0, 3.6, 70),
        ("loop", 14.0), "cp", ("drawbridge", 20.0), ("magnet_field", 6), ("spinners",), "cp", ("wallride", 110.0, 32.0, 56.0),
        ("ring_jump", 18.0, 8.0), ("hammers", 3, 42.0, 80), ("gates",), ("falling_blocks",), "cp", ("jump", 22.0)],
     ("fireworks", "crates")),
    ("Thunder Run", "moving blocks and corkscrew", [
        ("arrow_strip",), ("jump", 24.0), "cp", ("slalom", 5, 48.0, 80, True), ("corkscrew", 10.0, 120.0), "half",
        ("hammers", 4, 40.0, 80), ("wallride", -110.0, 30.0, 58.0), "cp", ("bars", 4, 40.0, 80), ("magnet_field", 6),
        ("spiral", 360.0, 40.0, 16.0, 14.0, 90), "cp", ("falling_blocks",), ("drawbridge", 20.0), ("spinners",), ("jump", 24.0)], ("plane",)),
    ("Black Ice", "half-pipe and loop", [
        ("straight", 80), ("jump", 24.0), "cp", ("halfpipe", 150.0, 4.5, 78), ("loop", 15.0), ("spinners",), "half",
        ("wallride", 110.0, 30.0, 58.0), ("ring_jump", 19.0, 8.0), "cp", ("corkscrew", 12.0, 150.0, -1), ("magnet_field", 6),
        ("hammers", 4, 40.0, 80), "cp", ("gates",), ("bars", 3, 40.0, 80), ("spinners",), ("platform", "riser", 30.0, 100),
        ("straight", 60), ("jump", 24.0)], ("fireworks",)),
    ("The Summit", "tall spiral", [
        ("arrow_strip",), ("jump", 25.0), "cp", ("straight", 40), ("spiral", 540.0, 40.0, 24.0, 14.0, 90), ("ring_jump", 19.0, 8.0), "cp",
        ("corkscrew", 10.0, 120.0), ("hammers", 4, 40.0, 80), ("bars", 4, 40.0, 80), "half", ("straight", 40), ("loop", 14.0),
        ("wallride", -130.0, 30.0, 60.0), "cp", ("spiral", -540.0, 40.0, -24.0, 14.0, 90), ("drawbridge", 20.0),
        ("falling_blocks",), ("magnet_field", 6), ("spinners",), "cp", ("jump", 25.0)], ("plane", "fireworks")),
]

# Mode 7: any of four cars, the slowest included, must finish: jumps within its reach, wide roads, gentle turns.
MYSTERY_LEVELS = [
    ("Mystery Mile", "jump", [
        ("diamonds", 3), ("straight", 30), ("jump", 10.0), "cp", ("turn", 20.0), ("straight", 30), "half",
        ("steady_boxes",), "cp", ("jump", 11.0)], ("crates",)),
    ("Lucky Dip", "magnet", [
        ("jump", 11.0), "cp", ("arrow_strip",), ("slalom", 2), "half", ("magnet_field", 4), "cp", ("hill", 4.0),
        ("jump", 12.0)], ("fireworks",)),
    ("Wild Card", "gates", [
        ("arrow_strip",), ("jump", 12.0), ("steady_boxes",), "cp", ("gates",), "half", ("turn", -25.0), ("straight", 30),
        ("slalom", 2, 55.0, 80, True), "cp", ("jump", 12.5)], ("plane",)),
    ("Dark Horse", "waterfall", [
        ("jump", 12.0), "cp", ("waterfall",), ("turn", 25.0), ("straight", 30), "half", ("slalom", 2), "cp",
        ("drawbridge", 14.0), ("gates",), ("jump", 13.0), ("steady_boxes",), ("spinners",)], ("crates",)),
    ("Blind Date", "spinning fans", [
        ("arrow_strip",), ("jump", 13.0), ("steady_boxes",), "cp", ("gates",), ("spinners",), "half", ("hill", 5.0),
        ("magnet_field", 4), "cp", ("falling_blocks",), ("slalom", 2), ("spinners",), ("jump", 13.0)], ("fireworks",)),
    ("Coin Toss", "drawbridge", [
        ("magnet_field", 5), "cp", ("drawbridge", 14.0), ("slalom", 3), "half", ("turn", -25.0), ("straight", 30),
        ("jump", 14.0), "cp", ("falling_blocks",), ("jump", 14.0), ("steady_boxes",), ("spinners",)], ("plane",)),
    ("Wildcard Way", "falling blocks", [
        ("jump", 14.0), ("steady_boxes",), "cp", ("falling_blocks",), ("spinners",), "half", ("slalom", 3), ("waterfall",),
        "cp", ("gates",), ("drawbridge", 14.0), ("magnet_field", 4), ("hill", 5.0), ("jump", 14.5), "cp"], ("fireworks", "crates")),
    ("Secret Route", "fire strip", [
        ("arrow_strip",), ("jump", 15.0), "cp", ("gates",), ("magnet_field", 5), "half", ("turn", 30.0), ("straight", 30),
        ("fire_strip", 30.0), "cp", ("hammers", 2, 52.0, 80), ("drawbridge", 16.0), ("spinners",), ("jump", 30.0), "cp"], ("plane",)),
    ("Odd Garage", "moving blocks", [
        ("drawbridge", 16.0), "cp", ("jump", 15.0), ("steady_boxes",), "half", ("spinners",), ("waterfall",), "cp",
        ("slalom", 3, 55.0, 80, True), ("bars", 2, 50.0, 80), "cp", ("gates",), ("magnet_field", 4), ("jump", 30.0),
        ("steady_boxes",)], ("fireworks",)),
    ("Final Mystery", "everything", [
        ("arrow_strip",), ("jump", 16.0), "cp", ("gates",), ("falling_blocks",), "half", ("turn", -30.0), ("straight", 30),
        ("magnet_field", 5), "cp", ("drawbridge", 16.0), ("hammers", 3, 50.0, 80), ("jump", 16.0), "cp", ("spinners",),
        ("jump", 30.0)], ("plane", "fireworks", "crates")),
]


def mode5():
    return with_par([setpiece_level(5, n, name, steps, finale, heroes=True, base=30.0)
                     for n, (name, _sig, steps, finale) in enumerate(HERO_LEVELS, start=1)])


def mode6():
    return with_par([setpiece_level(6, n, name, steps, finale, width=10.0)
                     for n, (name, _sig, steps, finale) in enumerate(MASTER_LEVELS, start=1)])


def mode7():
    return with_par([setpiece_level(7, n, name, steps, finale)
                     for n, (name, _sig, steps, finale) in enumerate(MYSTERY_LEVELS, start=1)])


def write(mode, levels):
    doc = {"mode": mode, "levels": levels}
    path = os.path.join(OUT, f"mode-{mode}.json")
    with open(path, "w") as f:
        f.write(dump(doc))
    lengths = [round(path_length(l)) for l in levels]
    print(f"{path}: {len(levels)} levels, built {sum(1 for l in levels if l['built'])}, path lengths {lengths}")


def path_length(l):
    w = l["autopilot"]["waypoints"]
    return sum(math.dist(a[:3], b[:3]) for a, b in zip(w, w[1:]))


def dump(doc):
    """Indented JSON with each piece, waypoint and small object on one line."""
    def enc(v, ind):
        pad = "  " * ind
        if isinstance(v, dict):
            if all(not isinstance(x, (dict, list)) or (isinstance(x, list) and all(not isinstance(y, (dict, list)) for y in x)) for x in v.values()):
                return json.dumps(v)
            items = [f'{pad}  {json.dumps(k)}: {enc(x, ind + 1)}' for k, x in v.items()]
            return "{\n" + ",\n".join(items) + f"\n{pad}}}"
        if isinstance(v, list):
            if all(not isinstance(x, (dict, list)) for x in v):
                return json.dumps(v)
            items = [f"{pad}  {enc(x, ind + 1)}" for x in v]
            return "[\n" + ",\n".join(items) + f"\n{pad}]"
        return json.dumps(v)
    return enc(doc, 0) + "\n"


if __name__ == "__main__":
    write(1, dress(1, mode1()))
    write(2, [race_level(2, n) for n in range(1, 11)])
    write(3, [race_level(3, n) for n in range(1, 11)])
    write(5, dress(5, mode5()))
    write(6, dress(6, mode6()))
    write(7, dress(7, mode7()))
