#!/usr/bin/env python3
"""Builds the shipped level files Content/levels/career_NN.json and gt_NN.json.

Run from the repository root (standard library only):

    python3 tools/levelgen/levelgen.py          # write the files
    python3 tools/levelgen/levelgen.py --check  # fail if the files on disk differ

Each level is a short script of track operations (straight, curve, jump,
plank, climb, ...) driven by a turtle that keeps the current position,
surface height and heading. The turtle lays the pieces, the autopilot path,
the coins and the fail volumes together, so the path always runs on top of
the pieces it was laid with. Jumps are sized from the ballistic flight of the
car, and the path speeds come from a forward/backward acceleration pass, so
every level can be driven by vehicle 0 at the speeds the path asks for.

The constants below are the knobs to turn once the car really drives.
"""
import json
import math
import os
import sys

# ---------------------------------------------------------------- tuning
GRAVITY = 9.81


def starter_car():
    """Vehicle 0 of game/Content/vehicles.json (the car every player has, and the one the
    autopilot drives): its top speed in m/s, peak acceleration and braking in m/s^2."""
    root = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
    with open(os.path.join(root, "game", "Content", "vehicles.json")) as f:
        text = "\n".join(line for line in f if not line.lstrip().startswith("//"))
    car = json.loads(text)["vehicles"][0]
    return car["topSpeed"] / 3.6, car["engineForce"] / car["mass"], car["brakeForce"] / car["mass"]


V0_TOP_SPEED, V0_ACCEL, V0_BRAKE = starter_car()


def all_cars():
    """Every vehicle of game/Content/vehicles.json: (name, top speed m/s, peak acceleration m/s^2)."""
    root = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
    with open(os.path.join(root, "game", "Content", "vehicles.json")) as f:
        text = "\n".join(line for line in f if not line.lstrip().startswith("//"))
    return [(c["name"], c["topSpeed"] / 3.6, c["engineForce"] / c["mass"]) for c in json.loads(text)["vehicles"]]


CARS = all_cars()
SPEED_SCALE = V0_TOP_SPEED / 22.0    # the layouts were drawn for a 22 m/s car; distances that depend on speed grow with it
JUMP_MAX_NEED = 0.75 * V0_TOP_SPEED  # no gap may need more than this to clear
JUMP_SPEED_MARGIN = 1.15             # path asks this times the slowest clearing speed
JUMP_TAKEOFF = 0.70                  # ... and at least this share of the top speed: jumps are taken fast
JUMP_GAP_SCALE = SPEED_SCALE ** 1.5  # a gap written as g metres is g times this: faster cars fly farther
JUMP_OVERSHOOT = 1.10                # landing ramp sized for this times the path speed
LANDING_MARGIN = 1.5                 # landing ramp at least this times the needed length
LIP_CLEARANCE = 0.25                 # car origin clears the landing lip by ride height + this
CAR_HALF_LENGTH = 2.0                # the rear wheels must be past the lip too
PLAN_ACCEL = 0.5 * V0_ACCEL          # m/s^2 the path assumes (half the peak: slopes, grip, the torque curve)
PLAN_BRAKE = 0.6 * V0_BRAKE          # m/s^2 the path assumes
LAT_ACCEL = 5.5                      # m/s^2 allowed in curves
CRUISE_SPEED = 0.82 * V0_TOP_SPEED
PLANK_SPEED = 10.0 * math.sqrt(SPEED_SCALE)
SLALOM_SPEED = 10.0 * math.sqrt(SPEED_SCALE)
CLIMB_SPEED = 0.64 * V0_TOP_SPEED
RIDE_HEIGHT = 0.6                    # car origin above the road surface
COIN_LIFT = 0.4                      # coins sit this far above the car origin
ROAD_THICKNESS = 0.5
PLANK_THICKNESS = 0.3
OVERLAP = 0.3                        # every slab runs this far past its joints
PATH_STEP = 10.0                     # longest path segment on a straight
CURVE_SEG_DEG = 8.0                  # largest yaw change per curve segment
BANK_STEP_DEG = 3.0                  # largest roll change between curve segments
LAND_ANGLE_DEG = 9.0                 # steepest landing ramp
VOID_BELOW_LIP = 0.5                 # gap fail boxes stop this far below the lower lip
CAREER_WIDTH = 8.0
GT_WIDTH = 6.0
CAREER_BASE = 0.0                    # road top in Career (flush with the ground plane)
GT_BASE = 40.0                       # road top in GT
LOOP_SPEED = 0.9 * V0_TOP_SPEED       # entry speed of a loop
LOOP_RADIUS = 6.0
LOOP_LANE = 6.0
LOOP_LANE_GAP = 0.6                  # PieceShapes.LoopLaneGap
LOOP_TOP_MARGIN = 1.4                # speed squared at the top, in g * radius (1 just holds on)
LOOP_PATH_POINTS = 24
BOOST_LENGTH = 6.0
RING_DIAMETER = 5.0
HALFPIPE_WALL = 3.5
QUARTERPIPE_HEIGHT = 4.0
WALLRIDE_BANK = 38.0
WALLRIDE_BANK_STEP = 6.0             # largest roll change between wall-ride segments
OBSTACLE_SPACING = 14.0
OBSTACLE_PAST_CENTRE = 0.3           # obstacles reach this far past the middle of the road
OBSTACLE_LINE = 4.1                  # the line keeps this far to the safe side of the middle: 2.5 m between the widest car and any obstacle's reach
OBSTACLE_ROAD = 12.0                 # obstacle stretches are at least this wide
OBSTACLE_SPEED = 12.0
OBSTACLE_PERIOD = {"hammer": 3.2, "bar": 4.0, "slider": 2.6}
OBSTACLE_NAMES = {"hammer": "hammers", "bar": "rotating bars", "slider": "sliding blocks"}
# Trick kickers, by size: lip angle (degrees), lip height (m), lip speed as a share of the top speed.
KICKERS = {1: (30.0, 3.4, 0.85), 2: (33.0, 4.2, 0.87), 3: (36.0, 5.0, 0.89)}
KICKER_RUNUP = 40.0                  # every car is checked flat out from this far before the lip
KICKER_ACCEL = 0.75                  # share of a car's peak acceleration it has on the run-up (torque curve, drag, the arc)
KICKER_SLOW = 0.85                   # ... and the deck also catches the starter car this much slower
KICKER_DECK_WIDEN = 6.0              # the landing deck is this much wider than the road
KICKER_DECK_WIDEN_GT = 16.0          # ... over the sea much wider: a trick landed crooked slews the car aside
KICKER_DECK_MARGIN = 8.0             # deck past the farthest touchdown
SIDE_WALL_FROM = 40.0                # Career straights this long get a quarter-pipe along one edge
KICKER_SETTLE = 0.35                 # the line leaves a deck at this share of the kicker speed: a trick landed crooked slides
DECK_BARRIER = 1.5                   # GT decks have a barrier this high along both edges
KICKER_WALLS = False                 # quarter-pipe walls along GT decks: off, since pipes launch a car off their lips (into the sea)
KICKER_WALL = 2.5                    # quarter-pipe walls along a landing deck
SIGN_BEFORE = 30.0                   # a kicker's sign stands this far before its foot
SIGN_HEIGHT = 6.0
STUNT_KINDS = {"ramp", "kicker", "loop", "quarterpipe", "halfpipe", "wallride", "boost", "ring",
               "hammer", "bar", "slider", "plank", "bank"}
STUNT_REACH = 20.0                   # a stretch of line counts as bare with no stunt piece this near
MIN_AIR_SHARE = 0.13                 # the line's air share as estimated here, which runs low: the cars fly longer (measured 15 % and more)
MAX_BARE_SHARE = 0.35
MEDAL_FACTORS = {"gold": 1.03, "silver": 1.15, "bronze": 1.35}  # times the expert autopilot's time
CAREER_REWARD = (50, 25)             # first level, step per level
GT_REWARD = (100, 50)


# ---------------------------------------------------------------- math
def rot_matrix(pitch, yaw, roll):
    """Same rotation as System.Numerics Quaternion.CreateFromYawPitchRoll
    (roll about Z, then pitch about X, then yaw about Y), degrees."""
    p, y, r = (math.radians(a) for a in (pitch, yaw, roll))
    cp, sp, cy, sy, cr, sr = math.cos(p), math.sin(p), math.cos(y), math.sin(y), math.cos(r), math.sin(r)
    ry = [[cy, 0, sy], [0, 1, 0], [-sy, 0, cy]]
    rx = [[1, 0, 0], [0, cp, -sp], [0, sp, cp]]
    rz = [[cr, -sr, 0], [sr, cr, 0], [0, 0, 1]]
    return mat_mul(ry, mat_mul(rx, rz))


def mat_mul(a, b):
    return [[sum(a[i][k] * b[k][j] for k in range(3)) for j in range(3)] for i in range(3)]


def mat_vec(m, v):
    return tuple(sum(m[i][k] * v[k] for k in range(3)) for i in range(3))


def forward(yaw):
    return math.sin(math.radians(yaw)), math.cos(math.radians(yaw))


def r3(v, nd=3):
    return [round(c, nd) + 0.0 for c in v]


# ---------------------------------------------------------------- track turtle
class Track:
    def __init__(self, mode, width):
        self.mode = mode
        self.width = width
        self.base = CAREER_BASE if mode == "Career" else GT_BASE
        self.x, self.z, self.y, self.yaw = 0.0, 0.0, self.base, 0.0
        self.pieces, self.coins, self.fails, self.path = [], [], [], []
        self.finish = None
        self.reach = 0.0
        self.ramp_angle = 15.0
        self.jumps = []
        self.decks = []    # kickers' landing decks: part of the stunt
        self.features = {}
        # start pad behind the start line
        self.slab("road", (0.0, self.y, -5.0), 10.0 + 2 * OVERLAP, width + 2)
        self.point(CRUISE_SPEED)

    # ---- low level
    def count(self, feature):
        self.features[feature] = self.features.get(feature, 0) + 1

    def slab(self, kind, top, length, width, thickness=ROAD_THICKNESS, pitch=0.0, yaw=None, roll=0.0):
        """A box whose top face is centred on `top`."""
        yaw = self.yaw if yaw is None else yaw
        up = mat_vec(rot_matrix(pitch, yaw, roll), (0.0, 1.0, 0.0))
        centre = tuple(top[i] - up[i] * thickness / 2 for i in range(3))
        self.pieces.append({"kind": kind, "pos": r3(centre), "rot": r3((pitch, yaw, roll), 2),
                            "size": r3((width, thickness, length))})

    def box(self, kind, centre, size, yaw=None, fail=False):
        yaw = self.yaw if yaw is None else yaw
        entry = {"kind": kind, "pos": r3(centre), "rot": r3((0.0, yaw, 0.0), 2), "size": r3(size)}
        (self.fails if fail else self.pieces).append(entry)

    def at(self, along, side=0.0, lift=0.0):
        """World point `along` ahead and `side` to the local +X of the turtle."""
        fx, fz = forward(self.yaw)
        rx, rz = fz, -fx
        return (self.x + fx * along + rx * side, self.y + lift, self.z + fz * along + rz * side)

    def point(self, cap, air=False):
        here = (self.x, self.y + RIDE_HEIGHT, self.z)
        if self.path:
            last = self.path[-1]
            d = math.dist(last["at"], here)
            if last["air"]:
                self.reach = min(cap, last["speed"])   # a landing keeps the take-off speed
            else:
                self.reach = min(cap, math.sqrt(self.reach ** 2 + 2 * PLAN_ACCEL * d))
        self.path.append({"at": here, "speed": self.reach, "cap": cap, "air": air})

    def advance(self, dist, rise=0.0):
        fx, fz = forward(self.yaw)
        self.x += fx * dist
        self.z += fz * dist
        self.y += rise

    def coin_line(self, start, count, spacing=3.0, side=0.0):
        for i in range(count):
            self.coins.append(r3(self.at(start + i * spacing, side, RIDE_HEIGHT + COIN_LIFT)))

    def pillar(self, along, top):
        if top < 2.0:
            return
        x, _, z = self.at(along)
        self.pieces.append({"kind": "pillar", "pos": r3((x, top / 2, z)), "rot": [0.0, 0.0, 0.0],
                            "size": r3((1.4, top, 1.4))})

    def side_voids(self, length):
        """Fail strips along both sides of an elevated stretch (Career bridges)."""
        top = self.y - 1.2
        bottom = CAREER_BASE - 1.0
        for s in (-1, 1):
            c = self.at(length / 2, s * (self.width / 2 + 0.3 + 5.0))
            self.box("void", (c[0], (top + bottom) / 2, c[2]), (10.0, top - bottom, length), fail=True)

    # ---- operations
    def straight(self, length, cap=CRUISE_SPEED, coins=0, width=None, pillars=None, crates=False, walls=True):
        """A straight; in Career, from SIDE_WALL_FROM metres on it has a quarter-pipe along one
        edge, sides taking turns, so no long stretch is bare of something to ride (GT keeps its
        edges open over the sea)."""
        width = width or self.width
        self.slab("road", self.at(length / 2), length + 2 * OVERLAP, width)
        if walls and length >= SIDE_WALL_FROM and not crates and self.mode == "Career":
            self._walls = getattr(self, "_walls", 0) + 1
            side = 1 if self._walls % 2 else -1
            c = self.at(length / 2, side * (width / 2 + QUARTERPIPE_HEIGHT / 2 - OVERLAP), QUARTERPIPE_HEIGHT / 2)
            self.pieces.append({"kind": "quarterpipe", "pos": r3(c), "rot": r3((0.0, self.yaw + 90.0 * side, 0.0), 2),
                                "size": r3((length - 10.0, QUARTERPIPE_HEIGHT, QUARTERPIPE_HEIGHT))})
        elevated = self.y - CAREER_BASE > 1.0 if self.mode == "Career" else True
        if elevated and self.mode == "Career":
            self.side_voids(length)
        if pillars or (pillars is None and elevated):
            for k in range(int(length // 24) + 1):
                self.pillar(min(length, 6 + 24 * k), self.y - ROAD_THICKNESS - 0.1)
        if crates:
            for k in range(int(length // 30)):
                s = 1 if k % 2 == 0 else -1
                c = self.at(15 + 30 * k, s * (width / 2 + 4.0), 0.75)
                self.box("block", c, (1.5, 1.5, 1.5))
        if coins:
            self.coin_line(max(2.0, (length - (coins - 1) * 3.0) / 2), coins)
        n = max(1, math.ceil(length / PATH_STEP))
        for _ in range(n):
            self.advance(length / n)
            self.point(cap)

    def curve(self, angle, radius, bank=0.0, coins=False, cap=None, kind="bank", bank_step=BANK_STEP_DEG):
        """Arc of `angle` degrees (positive turns towards local +X), laid as
        yaw-rotated chords lengthened so their outer corners close."""
        steps = math.ceil(bank / bank_step) if bank else 0
        n = max(math.ceil(abs(angle) / CURVE_SEG_DEG), 2 * steps + 2 if bank else 1)
        d = angle / n
        chord = 2 * radius * math.sin(math.radians(abs(d)) / 2)
        length = chord + self.width * math.tan(math.radians(abs(d)) / 2) + 2 * OVERLAP
        speed = math.sqrt(radius * (LAT_ACCEL + GRAVITY * math.sin(math.radians(bank))))
        cap = min(cap or CRUISE_SPEED, speed)
        sign = 1 if angle > 0 else -1
        for i in range(n):
            roll = -sign * bank * min(1.0, (i + 1) / steps, (n - i) / steps) if bank else 0.0
            self.yaw += d / 2
            self.slab(kind if roll else "road", self.at(chord / 2), length, self.width, roll=roll)
            if bank:  # outer edge (away from the turn centre) must stand higher
                up = mat_vec(rot_matrix(0, self.yaw, roll), (1.0, 0.0, 0.0))
                assert up[1] * sign < 0, "bank leans the wrong way"
            if self.y - (CAREER_BASE if self.mode == "Career" else 0) > 2 and i % 3 == 1:
                self.pillar(chord / 2, self.y - ROAD_THICKNESS - abs(math.sin(math.radians(roll))) * self.width / 2 - 0.2)
            if coins and 0 < i < n - 1 and i % 2 == 0:
                self.coins.append(r3(self.at(chord / 2, 0, RIDE_HEIGHT + COIN_LIFT)))
            self.advance(chord)
            self.yaw += d / 2
            self.point(cap)
        self.yaw = (self.yaw + 180.0) % 360.0 - 180.0
        self.count("wall rides" if kind == "wallride" else "banked turns" if bank else "curves")

    def climb(self, rise, length, cap=CLIMB_SPEED, coins=False):
        """Smooth height change on pitched road slabs (negative pitch lifts the +Z end)."""
        n = max(3, math.ceil(length / 6.0))
        ds = length / n

        def height(s):
            t = s / length
            return rise * t * t * (3 - 2 * t)

        for i in range(n):
            h0, h1 = height(i * ds), height((i + 1) * ds)
            pitch = -math.degrees(math.atan2(h1 - h0, ds))
            top = self.at(ds / 2, 0, (h0 + h1) / 2 - h0)
            self.slab("road", top, math.hypot(ds, h1 - h0) + 2 * OVERLAP, self.width, pitch=pitch)
            low = self.y + min(0.0, h1 - h0)
            if self.mode == "GT" or low > 2:
                if i % 2 == 1:
                    self.pillar(ds / 2, low - ROAD_THICKNESS - 0.6)
            if coins and i % 2 == 0:
                self.coins.append(r3(self.at(ds / 2, 0, (h0 + h1) / 2 - h0 + RIDE_HEIGHT + COIN_LIFT)))
            self.advance(ds, h1 - h0)
            self.point(cap)
        self.count("climbs" if rise > 0 else "descents")

    def jump(self, gap, angle=None, height=1.5, drop=0.0, coins=True, ring=False):
        """Take-off ramp, a gap with a fail box in it, and a landing ramp
        `drop` metres lower than the take-off base. The gap is given for a
        22 m/s car and grows with the starter car's speed."""
        gap = round(gap * JUMP_GAP_SCALE, 2)
        angle = angle or self.ramp_angle
        th = math.radians(angle)
        land_h = height
        reach_x = gap + CAR_HALF_LENGTH
        dy = land_h - drop - height + LIP_CLEARANCE
        slope_gain = reach_x * math.tan(th) - dy
        assert slope_gain > 0, "landing lip out of reach"
        need = math.sqrt(GRAVITY * reach_x ** 2 / (2 * math.cos(th) ** 2 * slope_gain))
        if need > JUMP_MAX_NEED:
            raise ValueError(f"gap {gap} m at {angle} deg needs {need:.1f} m/s")
        v = min(max(need * JUMP_SPEED_MARGIN, JUMP_TAKEOFF * V0_TOP_SPEED), 0.9 * V0_TOP_SPEED)

        def fly(x, speed):  # car origin height relative to the take-off origin
            return x * math.tan(th) - GRAVITY * x * x / (2 * speed * speed * math.cos(th) ** 2)

        def touchdown(speed, land_len):
            x = gap
            while True:
                x += 0.05
                surf = (land_h * max(0.0, 1 - (x - gap) / land_len)) - drop - height
                if fly(x, speed) <= surf:
                    return x

        land_len = land_h / math.tan(math.radians(LAND_ANGLE_DEG))
        for _ in range(6):
            land_len = max(land_len, LANDING_MARGIN * (touchdown(v * JUMP_OVERSHOOT, land_len) - gap))

        # run-up: make sure the car can be at speed on the ramp
        if self.reach < v - 1e-6:
            self.straight((v * v - self.reach ** 2) / (2 * PLAN_ACCEL) + 2.0, cap=v)
        self.path[-1]["cap"] = min(self.path[-1]["cap"], v)
        self.path[-1]["speed"] = min(self.path[-1]["speed"], v)
        ramp_len = height / math.tan(th)
        elevated = self.mode == "Career" and self.y - CAREER_BASE > 1.0
        if elevated:
            self.side_voids(ramp_len + gap + land_len)
        c = self.at(ramp_len / 2, 0, height / 2)
        self.box("ramp", c, (self.width, height, ramp_len))
        self.advance(ramp_len, height)
        self.point(v, air=True)
        lip = (self.x, self.y, self.z)
        base = self.y - height

        # the pit: a fail box filling the gap below the lower lip
        lower_lip = min(self.y, base - drop + land_h)
        bottom = CAREER_BASE - 4.0 if self.mode == "Career" else base - drop - 15.0
        top = lower_lip - VOID_BELOW_LIP
        c = self.at(gap / 2)
        self.box("void", (c[0], (top + bottom) / 2, c[2]), (self.width + 4.0, top - bottom, gap), fail=True)
        if coins:
            for k in range(1, 6):
                x = gap * k / 5
                self.coins.append(r3(self.at(x, 0, fly(x, v) + RIDE_HEIGHT + COIN_LIFT)))
        if ring:
            # a hoop standing across the flight, centred on the car at mid-gap
            x = gap / 2
            self.pieces.append({"kind": "ring", "pos": r3(self.at(x, 0, fly(x, v) + RIDE_HEIGHT)), "rot": r3((0.0, self.yaw, 0.0), 2),
                                "size": r3((RING_DIAMETER, 0.35, 0.35))})
            self.count("rings")

        # landing ramp: a wedge turned round, high end at the far lip
        c = self.at(gap + land_len / 2, 0, -height - drop + land_h / 2)
        self.box("ramp", c, (self.width, land_h, land_len), yaw=self.yaw + 180.0)
        xt = touchdown(v, land_len)
        surf_t = land_h * (1 - (xt - gap) / land_len) - drop - height
        self.advance(xt, surf_t)
        self.point(v)
        self.advance(gap + land_len - xt, -drop - height - surf_t)
        self.point(v)
        self.jumps.append({"gap": gap, "need": need, "speed": v, "lip": lip, "landing": land_len, "drop": drop})
        self.count("drop jumps" if drop else "jumps")

    def kicker(self, trick, size=1, coins=True):
        """A trick kicker: a sign over the road naming `trick`, a run-up, a curved ramp up to a
        steep lip, and a wide landing deck from the lip down to the road, long enough for every
        car of the garage taken flat out from KICKER_RUNUP metres before the lip."""
        angle, height, share = KICKERS[size]
        v = round(share * V0_TOP_SPEED, 2)
        th = math.radians(angle)
        arc = height / math.tan(th / 2)
        if self.reach < v - 1e-6:
            self.straight(max(4.0, (v * v - self.reach ** 2) / (2 * PLAN_ACCEL) + 2.0), cap=v)
        # the sign over the road at the start of the straight run-up to the kicker's foot
        run = max(SIGN_BEFORE, KICKER_RUNUP - arc)
        self.pieces.append({"kind": "sign", "pos": r3(self.at(4.0, 0, SIGN_HEIGHT / 2)), "rot": r3((0.0, self.yaw, 0.0), 2),
                            "size": r3((self.width + 1.6, SIGN_HEIGHT, 0.3)), "trick": trick})
        v_in = self.reach
        self.straight(run, cap=v, coins=4 if coins else 0)
        self.path[-1]["cap"] = min(self.path[-1]["cap"], v)
        # the kicker: arc from flat up to the lip
        c = self.at(arc / 2, 0, height / 2)
        self.pieces.append({"kind": "kicker", "pos": r3(c), "rot": r3((0.0, self.yaw, 0.0), 2),
                            "size": r3((self.width, height, arc))})
        r = (arc * arc + height * height) / (2 * height)
        for k in (1, 2, 3):
            a = th * k / 4
            z = r * math.sin(a)
            h = r - r * math.cos(a)
            x0, y0, z0 = self.x, self.y, self.z
            self.advance(z, h)
            self.point(v)
            self.x, self.y, self.z = x0, y0, z0
        self.advance(arc, height)
        self.point(v, air=True)
        lip = (self.x, self.y, self.z)
        base = self.y - height
        drop = height

        def fly(x, speed):   # car origin height over the lip's origin, x metres on
            return x * math.tan(th) - GRAVITY * x * x / (2 * speed * speed * math.cos(th) ** 2)

        def touchdown(speed):
            x = 0.5
            while fly(x, speed) > -drop:
                x += 0.05
            return x

        # the farthest reach: each car flat out from the start of the run-up, from the line's speed there
        reach_v = [min(top, math.sqrt(v_in ** 2 + 2 * KICKER_ACCEL * acc * (run + arc))) for _, top, acc in CARS]
        far = max(touchdown(max(rv, v)) for rv in reach_v)
        deck = far + KICKER_DECK_MARGIN
        near = touchdown(v * KICKER_SLOW)
        xt = touchdown(v)
        t_air = xt / (v * math.cos(th))
        # the deck: a wide road at the foot of the kicker (in Career flush with the ground, so a
        # car off its side drives on; in GT with a low barrier along both edges, not pipes, which
        # launch a car off their lips into the sea)
        wide = self.width + (KICKER_DECK_WIDEN_GT if self.mode == "GT" else KICKER_DECK_WIDEN)
        x0, y0, z0 = self.x, self.y, self.z
        self.y = base
        self.slab("road", self.at(deck / 2), deck + 2 * OVERLAP, wide)
        self.decks.append(self.pieces[-1])
        if self.mode == "GT":
            for k in range(int(deck // 24) + 1):
                self.pillar(min(deck, 6 + 24 * k), self.y - ROAD_THICKNESS - 0.1)
        wall_from = max(10.0, near - 10.0)
        wall_len = deck - wall_from
        for side in ((-1, 1) if self.mode == "GT" and KICKER_WALLS else ()):
            c = self.at(wall_from + wall_len / 2, side * (wide / 2 + KICKER_WALL / 2 - OVERLAP), KICKER_WALL / 2)
            self.pieces.append({"kind": "quarterpipe", "pos": r3(c), "rot": r3((0.0, self.yaw + 90.0 * side, 0.0), 2),
                                "size": r3((wall_len, KICKER_WALL, KICKER_WALL))})
        if self.mode == "GT":
            # a low barrier along both edges keeps a crooked landing on the deck
            for side in (-1, 1):
                self.box("block", self.at(deck / 2, side * (wide / 2 + 0.3), DECK_BARRIER / 2), (0.6, DECK_BARRIER, deck))
        self.x, self.y, self.z = x0, y0, z0
        if coins:
            for k in range(1, 6):
                x = xt * k / 6
                self.coins.append(r3(self.at(x, 0, fly(x, v) + RIDE_HEIGHT + COIN_LIFT)))
        self.advance(xt, -drop)
        self.point(v)
        self.advance(deck - xt, 0)
        # plan the next piece as if the landing cost speed (a trick landed crooked slides), so a
        # jump after the deck has a run-up of its own
        self.point(KICKER_SETTLE * v)
        self.jumps.append({"gap": 0.0, "need": 0.0, "speed": v, "lip": lip, "landing": deck, "drop": 0.0,
                           "air": t_air, "near": near, "far": far, "trick": trick})
        self.count("kickers")

    def plank(self, length, width, coins=True):
        """Narrow plank flush with the road, with a fail box a little below it."""
        self.slab("plank", self.at(length / 2), length + 2 * OVERLAP, width, PLANK_THICKNESS)
        top = self.y - 2.0
        bottom = (CAREER_BASE - 4.0) if self.mode == "Career" else self.y - 14.0
        c = self.at(length / 2)
        self.box("void", (c[0], (top + bottom) / 2, c[2]), (width + 12.0, top - bottom, length), fail=True)
        if coins:
            self.coin_line(3.0, int((length - 4) // 4) + 1, 4.0)
        n = max(2, math.ceil(length / 8.0))
        for _ in range(n):
            self.advance(length / n)
            self.point(PLANK_SPEED)
        self.count("planks")

    def slalom(self, length, hazards, shift=1.5):
        """Wide road with red hazards on alternate sides; the line weaves round them."""
        wide = self.width + 4.0
        self.slab("road", self.at(length / 2), length + 2 * OVERLAP, wide)
        spacing = length / (hazards + 1)
        fx, fz = forward(self.yaw)
        rx, rz = fz, -fx
        x0, z0 = self.x, self.z
        for k in range(hazards):
            s = 1 if k % 2 == 0 else -1
            along = spacing * (k + 1)
            self.x, self.z = x0, z0
            c = self.at(along, s * 3.6, 0.6)
            self.box("hazard", c, (2.4, 1.2, 1.6), fail=True)
            self.coins.append(r3(self.at(along, -s * shift, RIDE_HEIGHT + COIN_LIFT)))
            self.x, self.z = x0 + fx * along - rx * s * shift, z0 + fz * along - rz * s * shift
            self.point(SLALOM_SPEED)
        self.x, self.z = x0 + fx * length, z0 + fz * length
        self.point(SLALOM_SPEED)
        self.count("slaloms")

    def gate(self, length, cap=12.0):
        """Red hazards along both edges: keep to the middle."""
        self.slab("road", self.at(length / 2), length + 2 * OVERLAP, self.width)
        for k in range(int(length // 8)):
            for s in (-1, 1):
                self.box("hazard", self.at(4 + 8 * k, s * (self.width / 2 - 0.6), 0.5), (1.2, 1.0, 2.0), fail=True)
        self.coin_line(3.0, int(length // 6), 6.0)
        n = max(1, math.ceil(length / PATH_STEP))
        for _ in range(n):
            self.advance(length / n)
            self.point(cap)
        self.count("hazard lanes")

    def bridge(self, rise, length, gap=None):
        """Career viaduct: climb, an elevated stretch (optionally with a jump), descend."""
        self.climb(rise, 40.0, coins=True)
        if gap:
            self.straight(length / 2)
            self.jump(gap)
            self.straight(length / 2)
        else:
            self.straight(length, coins=6)
        self.climb(-rise, 40.0)
        self.count("bridges")

    # ---- stunt pieces
    def boost(self, length=BOOST_LENGTH):
        """A boost pad on a straight: the car is pushed along the track for a moment."""
        self.straight(length + 4.0, coins=0)
        self.advance(-(length / 2 + 2.0))
        top = self.at(0)
        self.pieces.append({"kind": "boost", "pos": r3((top[0], top[1] + 0.03, top[2])), "rot": r3((0.0, self.yaw, 0.0), 2),
                            "size": r3((self.width * 0.6, 0.06, length))})
        self.advance(length / 2 + 2.0)
        self.count("boost pads")

    def loop(self, radius=LOOP_RADIUS, lane=LOOP_LANE):
        """A vertical loop; the exit lane lies `lane + gap` to the right of the entry lane.
        The car enters as fast as the path allows and keeps enough speed at the top."""
        v = LOOP_SPEED
        assert v * v - 4 * GRAVITY * radius >= LOOP_TOP_MARGIN * GRAVITY * radius, "loop too big for the entry speed"
        if self.reach < v - 1e-6:
            self.straight((v * v - self.reach ** 2) / (2 * PLAN_ACCEL) + 2.0, cap=v)
        shift = lane + LOOP_LANE_GAP
        fx, fz = forward(self.yaw)
        rx, rz = fz, -fx
        cx, cz = self.x + rx * shift / 2, self.z + rz * shift / 2
        centre = (cx, self.y + radius, cz)
        self.pieces.append({"kind": "loop", "pos": r3(centre), "rot": r3((0.0, self.yaw, 0.0), 2),
                            "size": r3((lane, 2 * radius, 2 * radius))})
        x0, z0, y0 = self.x, self.z, self.y
        n = LOOP_PATH_POINTS
        r_path = radius - RIDE_HEIGHT
        for i in range(1, n + 1):
            t = i / n
            a = 2 * math.pi * t
            side = shift * t
            along = r_path * math.sin(a)
            self.x = x0 + fx * along + rx * side
            self.z = z0 + fz * along + rz * side
            h = radius - r_path * math.cos(a) - RIDE_HEIGHT  # origin height above the entry's origin
            here = (self.x, y0 + RIDE_HEIGHT + h, self.z)
            speed = min(v, math.sqrt(max(0.0, v * v - 2 * GRAVITY * h)) + 1.0)
            self.path.append({"at": here, "speed": speed, "cap": speed, "air": False, "loop": True})
        self.x, self.z, self.y = x0 + rx * shift, z0 + rz * shift, y0
        self.path[-1]["loop"] = False
        self.path[-1]["speed"] = self.path[-1]["cap"] = v
        self.reach = v
        # the exit lane's road starts under the loop's last slab
        self.count("loops")

    def halfpipe(self, length, wall=HALFPIPE_WALL, coins=4):
        """A half-pipe along the track: the line keeps to the floor, the walls are there to ride."""
        floor = self.width + 1.0
        width = floor + 2 * wall
        c = self.at(length / 2, 0, wall / 2)
        self.pieces.append({"kind": "halfpipe", "pos": r3(c), "rot": r3((0.0, self.yaw, 0.0), 2),
                            "size": r3((width, wall, length + 2 * OVERLAP))})
        if self.mode == "GT":
            for k in range(int(length // 24) + 1):
                self.pillar(min(length, 6 + 24 * k), self.y - 0.5)
        if coins:
            self.coin_line(max(2.0, (length - (coins - 1) * 3.0) / 2), coins)
        n = max(1, math.ceil(length / PATH_STEP))
        for _ in range(n):
            self.advance(length / n)
            self.point(CRUISE_SPEED)
        self.count("half-pipes")

    def quarterpipes(self, length, side=1, height=QUARTERPIPE_HEIGHT):
        """A straight with a quarter-pipe along one edge, rising away from the road: ride up it and drop back in."""
        self.straight(length, coins=4, walls=False)
        self.advance(-length / 2)
        c = self.at(0, side * (self.width / 2 + height / 2 - OVERLAP), height / 2)
        self.pieces.append({"kind": "quarterpipe", "pos": r3(c), "rot": r3((0.0, self.yaw + 90.0 * side, 0.0), 2),
                            "size": r3((length, height, height))})
        self.advance(length / 2)
        self.count("quarter-pipes")

    def wallride(self, angle, radius, bank=WALLRIDE_BANK, coins=True):
        """A fast turn on a steep wall."""
        self.curve(angle, radius, bank=bank, coins=coins, kind="wallride", bank_step=WALLRIDE_BANK_STEP)

    def obstacles(self, kind, count, side=1, length=None):
        """A wide stretch with moving obstacles sweeping one half: the line keeps to the other half.
        Off the edges lies a fail zone (the sea in GT, trenches in Career)."""
        wide = max(self.width + 4.0, OBSTACLE_ROAD)
        spacing = OBSTACLE_SPACING
        length = length or spacing * (count + 1)
        self.slab("road", self.at(length / 2), length + 2 * OVERLAP, wide)
        if self.mode == "Career":
            for s in (-1, 1):
                c = self.at(length / 2, s * (wide / 2 + 2.5))
                self.box("void", (c[0], (0.4 + CAREER_BASE - 4.0) / 2, c[2]), (5.0, 4.4, length), fail=True)
        else:
            for k in range(int(length // 24) + 1):
                self.pillar(min(length, 6 + 24 * k), self.y - ROAD_THICKNESS - 0.1)
        half = wide / 2
        x0, z0 = self.x, self.z
        fx, fz = forward(self.yaw)
        rx, rz = fz, -fx
        for k in range(count):
            along = spacing * (k + 1)
            period = OBSTACLE_PERIOD[kind]
            phase = round((k * 0.37) % 1.0, 3)
            if kind == "hammer":
                arm, head = 6.0, 1.6
                pivot_side = side * (half - 1.0)
                top = self.at(along, pivot_side, arm + 0.3)
                c = (top[0], top[1] - arm / 2, top[2])
                self.box("hammer", c, (head, arm, head))
            elif kind == "bar":
                reach = half + OBSTACLE_PAST_CENTRE
                c = self.at(along, side * half, 0.8)
                self.box("bar", c, (2 * reach, 0.6, 0.6))
            else:
                b = 1.0
                travel = (half + OBSTACLE_PAST_CENTRE) / 2 - b
                mid = half - travel - b
                c = self.at(along, side * mid, 0.8)
                self.box("slider", c, (2 * b, 1.5, 2 * b))
                self.pieces[-1]["travel"] = round(travel, 3)
            self.pieces[-1]["period"] = period
            self.pieces[-1]["phase"] = phase
        # the line: over to the safe half, along it, and back to the middle
        safe = -side * OBSTACLE_LINE
        for k, (along, off) in enumerate(((spacing * 0.5, safe), (length - spacing * 0.5, safe), (length, 0.0))):
            self.x, self.z = x0 + fx * along + rx * off, z0 + fz * along + rz * off
            self.point(OBSTACLE_SPEED)
            if k == 0:
                mid_coins = [spacing * (j + 1) for j in range(count)]
                for a in mid_coins:
                    self.coins.append(r3((x0 + fx * a + rx * safe, self.y + RIDE_HEIGHT + COIN_LIFT, z0 + fz * a + rz * safe)))
        self.x, self.z = x0 + fx * length, z0 + fz * length
        self.count(OBSTACLE_NAMES[kind])

    def finish_line(self, runout=None):
        self.straight(6.0)
        fx, fz = forward(self.yaw)
        c = self.at(0, 0, 2.5)
        self.finish = {"pos": r3(c), "rot": r3((0.0, self.yaw, 0.0), 2), "size": r3((self.width + 2.0, 5.0, 2.0))}
        for s in (-1, 1):
            self.box("block", self.at(0, s * (self.width / 2 + 0.75), 3.0), (1.0, 6.0, 1.0))
        self.box("block", self.at(0, 0, 6.5), (self.width + 2.5, 1.0, 1.0))
        runout = runout or max(30.0, CRUISE_SPEED ** 2 / (2 * PLAN_BRAKE) + 10.0)
        self.slab("road", self.at(runout / 2), runout + 2 * OVERLAP + 4.0, self.width)
        self.box("block", self.at(runout + 2.6, 0, 0.75), (self.width, 1.5, 1.0))
        n = math.ceil(runout / PATH_STEP)
        for i in range(n):
            self.advance(runout / n)
            self.point(0.0 if i == n - 1 else CRUISE_SPEED)

    # ---- output
    def finalize(self):
        # braking pass: each point's speed must be reachable by braking to the next
        for i in range(len(self.path) - 2, -1, -1):
            a, b = self.path[i], self.path[i + 1]
            if a["air"] or a.get("loop") or b.get("loop"):
                continue   # flights keep their speed; round a loop, gravity sets it
            d = math.dist(a["at"], b["at"])
            a["speed"] = min(a["speed"], math.sqrt(b["speed"] ** 2 + 2 * PLAN_BRAKE * d))
        for i, p in enumerate(self.path):
            if p["air"]:
                nxt = self.path[i + 1]
                assert nxt["speed"] >= p["speed"] * 0.98, "landing run-out too short to brake"
                assert p["speed"] >= p["cap"] * 0.98, "take-off below the jump speed"
        self.path[0]["speed"] = self.path[1]["speed"]

    def run_time(self):
        """Seconds the line takes at its speeds (flights at the take-off speed)."""
        t = 0.0
        for a, b in zip(self.path, self.path[1:]):
            d = math.dist(a["at"], b["at"])
            t += d / max(2.0, (a["speed"] + b["speed"]) / 2)
        return t

    def air_time(self):
        t = 0.0
        for a, b in zip(self.path, self.path[1:]):
            if a["air"]:
                t += math.dist(a["at"], b["at"]) / max(2.0, a["speed"])
        return t

    def bare_share(self):
        """Share of the line with no stunt piece within STUNT_REACH metres (flights count as stunts)."""
        boxes = []
        for p in self.pieces:
            if p["kind"] in STUNT_KINDS or any(p is d for d in self.decks):
                boxes.append((p["pos"], p["rot"][1], p["size"]))
        bare = total = 0
        for a, b in zip(self.path, self.path[1:]):
            d = math.dist(a["at"], b["at"])
            n = max(1, int(d))
            for k in range(n):
                total += 1
                if a["air"]:
                    continue
                f = k / n
                x = a["at"][0] + (b["at"][0] - a["at"][0]) * f
                z = a["at"][2] + (b["at"][2] - a["at"][2]) * f
                near = False
                for pos, yaw, size in boxes:
                    dx, dz = x - pos[0], z - pos[2]
                    c, s_ = math.cos(math.radians(yaw)), math.sin(math.radians(yaw))
                    lx, lz = dx * c - dz * s_, dx * s_ + dz * c
                    ox = max(0.0, abs(lx) - size[0] / 2)
                    oz = max(0.0, abs(lz) - size[2] / 2)
                    if ox * ox + oz * oz <= STUNT_REACH ** 2:
                        near = True
                        break
                bare += 0 if near else 1
        return bare / max(1, total)

    def length(self):
        return sum(math.dist(a["at"], b["at"]) for a, b in zip(self.path, self.path[1:]))

    def water(self):
        xs = [p["pos"][0] for p in self.pieces]
        zs = [p["pos"][2] for p in self.pieces]
        margin = 80.0
        cx, cz = (min(xs) + max(xs)) / 2, (min(zs) + max(zs)) / 2
        sx, sz = max(xs) - min(xs) + 2 * margin, max(zs) - min(zs) + 2 * margin
        self.fails.insert(0, {"kind": "water", "pos": r3((cx, -1.5, cz)), "rot": [0.0, 0.0, 0.0],
                              "size": r3((sx, 5.0, sz), 1)})


# ---------------------------------------------------------------- the levels
# Difficulty knobs per level number n (1..12).
def career_gap(n):
    return 4.0 + 0.5 * (n - 1)          # 4 .. 9.5 m


def gt_gap(n):
    return 5.0 + 0.55 * (n - 1)         # 5 .. 11 m


def gt_ramp_angle(n):
    return 15.0 + 0.3 * (n - 1)         # 15 .. 18.3 degrees


def plank_width(n):
    return round(3.6 - 0.07 * (n - 1), 2)   # 3.6 .. 2.83 m


def career_levels():
    L = []

    def level(name):
        def wrap(fn):
            L.append((name, fn))
            return fn
        return wrap

    @level("Sunny Start")
    def _(t, n):
        t.straight(60, coins=8, crates=True)
        t.boost()
        t.straight(20)
        t.jump(career_gap(n))
        t.straight(50, coins=6, crates=True)
        t.kicker("backflip", 1)
        t.curve(40, 60, coins=True)
        t.straight(60, coins=6)
        t.kicker("frontflip", 1)
        t.straight(40)

    @level("First Flight")
    def _(t, n):
        t.straight(50, coins=6, crates=True)
        t.jump(career_gap(n), ring=True)
        t.straight(40, coins=5)
        t.kicker("barrel roll", 1)
        t.boost()
        t.curve(-60, 50, coins=True)
        t.straight(40)
        t.jump(career_gap(n))
        t.straight(60, coins=6, crates=True)
        t.kicker("backflip", 1)
        t.straight(40)

    @level("Quarry Bends")
    def _(t, n):
        t.straight(40, coins=5, crates=True)
        t.boost()
        t.curve(60, 45, coins=True)
        t.straight(30)
        t.kicker("frontflip", 1)
        t.jump(career_gap(n))
        t.straight(30, coins=4)
        t.halfpipe(40)
        t.curve(-90, 40, coins=True)
        t.straight(40)
        t.jump(career_gap(n))
        t.straight(50, coins=6, crates=True)
        t.kicker("barrel roll", 1)
        t.straight(40)

    @level("Orange Cone Alley")
    def _(t, n):
        t.straight(40, coins=5, crates=True)
        t.slalom(60, 4)
        t.straight(30)
        t.kicker("backflip", 1)
        t.jump(career_gap(n), ring=True)
        t.curve(70, 40, coins=True)
        t.straight(40, coins=5)
        t.quarterpipes(40)
        t.jump(career_gap(n))
        t.straight(40)
        t.kicker("barrel roll", 1)
        t.curve(-50, 50)
        t.straight(40, crates=True)
        t.kicker("frontflip", 1)
        t.straight(40)

    @level("Double Trouble")
    def _(t, n):
        t.straight(40, coins=5)
        t.halfpipe(40)
        t.jump(career_gap(n))
        t.straight(30)
        t.kicker("backflip", 2)
        t.jump(career_gap(n) - 1)
        t.straight(30, coins=4)
        t.curve(-90, 38, coins=True)
        t.straight(40, crates=True)
        t.kicker("barrel roll", 1)
        t.wallride(70, 32)
        t.straight(20)
        t.slalom(60, 4)
        t.curve(60, 45)
        t.straight(40)
        t.jump(career_gap(n))
        t.straight(40, coins=5, crates=True)
        t.kicker("frontflip", 2)
        t.straight(40)

    @level("Snowline Road")
    def _(t, n):
        t.straight(40, coins=5, crates=True)
        t.boost()
        t.curve(45, 50, coins=True)
        t.straight(30)
        t.kicker("barrel roll", 2)
        t.jump(career_gap(n))
        t.straight(30)
        t.curve(-100, 36, coins=True)
        t.straight(30)
        t.kicker("backflip", 2)
        t.jump(career_gap(n), angle=17)
        t.straight(30, coins=4)
        t.obstacles("slider", 3)
        t.slalom(70, 5)
        t.curve(80, 40)
        t.straight(40)
        t.jump(career_gap(n) - 1.5)
        t.straight(40, crates=True)
        t.kicker("frontflip", 1)
        t.straight(40)

    @level("Viaduct Dash")
    def _(t, n):
        t.straight(40, coins=5, crates=True)
        t.quarterpipes(40, side=-1)
        t.jump(career_gap(n) - 1)
        t.straight(30)
        t.kicker("frontflip", 2)
        t.bridge(5.0, 60)
        t.straight(20)
        t.curve(-80, 40, coins=True)
        t.straight(30)
        t.jump(career_gap(n), angle=17)
        t.straight(30, coins=4)
        t.kicker("barrel roll", 2)
        t.obstacles("bar", 3, side=-1)
        t.curve(70, 42)
        t.straight(40)
        t.jump(career_gap(n))
        t.straight(60)
        t.curve(-40, 60)
        t.straight(50)
        t.straight(40, crates=True)
        t.kicker("backflip", 2)
        t.straight(40)

    @level("Slalom Valley")
    def _(t, n):
        t.straight(40, coins=5)
        t.wallride(-60, 32)
        t.straight(20)
        t.kicker("frontflip", 2)
        t.slalom(70, 5)
        t.straight(30)
        t.kicker("backflip", 3)
        t.straight(40)
        t.jump(career_gap(n), angle=17)
        t.straight(30)
        t.curve(90, 36, coins=True)
        t.slalom(80, 6)
        t.curve(-90, 36, coins=True)
        t.straight(40)
        t.kicker("backflip", 2)
        t.jump(career_gap(n))
        t.straight(30, coins=4)
        t.obstacles("hammer", 3)
        t.curve(60, 45)
        t.straight(40)
        t.jump(career_gap(n) - 1)
        t.straight(40, crates=True)
        t.kicker("barrel roll", 2)
        t.straight(40)

    @level("Twin Bridges")
    def _(t, n):
        t.straight(40, coins=5, crates=True)
        t.boost()
        t.halfpipe(40)
        t.bridge(5.0, 60, gap=career_gap(n) - 2)
        t.straight(30)
        t.kicker("frontflip", 2)
        t.curve(-90, 38, coins=True)
        t.straight(30)
        t.kicker("barrel roll", 3)
        t.jump(career_gap(n), angle=17, ring=True)
        t.straight(30)
        t.curve(90, 38, coins=True)
        t.straight(20)
        t.bridge(6.0, 70, gap=career_gap(n) - 1.5)
        t.straight(30, coins=4)
        t.kicker("barrel roll", 2)
        t.obstacles("slider", 3, side=-1)
        t.jump(career_gap(n))
        t.straight(40, crates=True)
        t.kicker("backflip", 3)
        t.straight(40)

    @level("Long Leap")
    def _(t, n):
        t.straight(50, coins=6)
        t.loop()
        t.straight(30)
        t.kicker("backflip", 3)
        t.obstacles("bar", 3)
        t.jump(career_gap(n), angle=18)
        t.straight(30)
        t.kicker("frontflip", 3)
        t.curve(70, 40, coins=True)
        t.slalom(70, 5)
        t.straight(20)
        t.jump(career_gap(n) - 1, angle=17)
        t.straight(30)
        t.kicker("flat spin", 3)
        t.curve(-110, 36, coins=True)
        t.straight(30)
        t.bridge(6.0, 80, gap=career_gap(n) - 2)
        t.straight(30)
        t.kicker("barrel roll", 2)
        t.jump(career_gap(n) + 0.5, angle=18)
        t.straight(30, coins=4)
        t.wallride(80, 32)
        t.obstacles("slider", 4, side=-1)
        t.curve(60, 45)
        t.straight(40, crates=True)
        t.kicker("barrel roll", 3)
        t.straight(40)

    @level("Switchback Ridge")
    def _(t, n):
        t.straight(40, coins=5)
        t.loop()
        t.straight(30)
        t.kicker("barrel roll", 3)
        t.obstacles("hammer", 3, side=-1)
        t.quarterpipes(40)
        t.curve(100, 34, coins=True)
        t.straight(30)
        t.kicker("backflip", 3)
        t.jump(career_gap(n), angle=18, ring=True)
        t.straight(20)
        t.curve(-120, 34, coins=True)
        t.straight(30)
        t.kicker("frontflip", 3)
        t.jump(career_gap(n) - 1, angle=17)
        t.straight(20)
        t.curve(110, 34, coins=True)
        t.slalom(80, 6)
        t.bridge(7.0, 80, gap=career_gap(n) - 2)
        t.straight(30)
        t.kicker("flat spin", 3)
        t.curve(-80, 40)
        t.obstacles("bar", 4)
        t.straight(30)
        t.jump(career_gap(n) + 0.5, angle=18)
        t.straight(40, crates=True)
        t.kicker("barrel roll", 3)
        t.straight(40)

    @level("Grand Tour")
    def _(t, n):
        t.straight(50, coins=6, crates=True)
        t.loop()
        t.straight(30)
        t.kicker("backflip", 3)
        t.boost()
        t.halfpipe(50)
        t.obstacles("hammer", 3)
        t.jump(career_gap(n) - 1, angle=18)
        t.straight(30)
        t.kicker("barrel roll", 3)
        t.curve(90, 36, coins=True)
        t.slalom(80, 6)
        t.straight(20)
        t.jump(career_gap(n), angle=18, ring=True)
        t.straight(30)
        t.kicker("barrel roll", 3)
        t.curve(-120, 34, coins=True)
        t.bridge(7.0, 90, gap=career_gap(n) - 2)
        t.straight(30)
        t.curve(100, 36, coins=True)
        t.straight(30)
        t.kicker("barrel roll", 3)
        t.jump(career_gap(n) + 0.5, angle=19)
        t.straight(30)
        t.kicker("flat spin", 3)
        t.jump(career_gap(n) - 1.5, angle=17)
        t.straight(30, coins=4)
        t.wallride(-80, 32)
        t.obstacles("slider", 4)
        t.quarterpipes(40, side=-1)
        t.obstacles("bar", 4, side=-1)
        t.curve(-70, 42)
        t.straight(50, crates=True)
        t.kicker("frontflip", 3)
        t.straight(40)

    return L


def gt_levels():
    L = []

    def level(name):
        def wrap(fn):
            L.append((name, fn))
            return fn
        return wrap

    @level("Sky Rookie")
    def _(t, n):
        t.straight(50, coins=6)
        t.boost()
        t.jump(gt_gap(n), ring=True)
        t.straight(40, coins=5)
        t.kicker("backflip", 1)
        t.straight(30)
        t.kicker("frontflip", 1)
        t.curve(60, 50, coins=True)
        t.quarterpipes(40, side=-1)
        t.kicker("barrel roll", 1)
        t.climb(6.0, 50, coins=True)

    @level("Cloud Hopper")
    def _(t, n):
        t.straight(50, coins=6)
        t.jump(gt_gap(n))
        t.straight(30)
        t.kicker("frontflip", 1)
        t.plank(24, plank_width(n))
        t.straight(30, coins=4)
        t.kicker("barrel roll", 1)
        t.halfpipe(40)
        t.obstacles("slider", 3)
        t.curve(-70, 45, coins=True)
        t.straight(30)
        t.jump(gt_gap(n))
        t.straight(30)
        t.kicker("backflip", 1)
        t.climb(7.0, 55, coins=True)

    @level("Plank Walk")
    def _(t, n):
        t.straight(40, coins=5)
        t.obstacles("bar", 3)
        t.plank(30, plank_width(n))
        t.straight(20)
        t.kicker("frontflip", 1)
        t.curve(50, 30)
        t.plank(30, plank_width(n))
        t.straight(40)
        t.kicker("barrel roll", 1)
        t.wallride(60, 32)
        t.straight(20)
        t.jump(gt_gap(n))
        t.straight(30)
        t.kicker("backflip", 2)
        t.curve(-80, 45, coins=True)
        t.straight(30)
        t.kicker("backflip", 2)
        t.climb(8.0, 60, coins=True)

    @level("Banked Breeze")
    def _(t, n):
        t.straight(50, coins=6)
        t.obstacles("hammer", 3)
        t.quarterpipes(40)
        t.jump(gt_gap(n), ring=True)
        t.straight(30)
        t.kicker("backflip", 2)
        t.curve(90, 40, bank=12, coins=True)
        t.straight(30)
        t.plank(30, plank_width(n))
        t.straight(30)
        t.kicker("frontflip", 1)
        t.curve(-90, 40, bank=12, coins=True)
        t.straight(40)
        t.jump(gt_gap(n))
        t.straight(30)
        t.kicker("barrel roll", 2)
        t.kicker("frontflip", 2)
        t.straight(30)
        t.climb(9.0, 60, coins=True)

    @level("Drop Zone")
    def _(t, n):
        t.straight(60, coins=6)
        t.boost()
        t.obstacles("slider", 4, side=-1)
        t.jump(gt_gap(n) + 3, drop=3.0)
        t.straight(30)
        t.kicker("barrel roll", 2)
        t.curve(80, 40, bank=12, coins=True)
        t.gate(40)
        t.plank(32, plank_width(n))
        t.straight(50)
        t.kicker("frontflip", 2)
        t.halfpipe(40)
        t.jump(gt_gap(n))
        t.straight(30)
        t.kicker("flat spin", 3)
        t.curve(-70, 45, coins=True)
        t.straight(40)
        t.kicker("backflip", 2)
        t.climb(12.0, 70, coins=True)

    @level("High Wire")
    def _(t, n):
        t.straight(60, coins=6)
        t.loop()
        t.straight(30)
        t.kicker("frontflip", 2)
        t.obstacles("bar", 5)
        t.wallride(70, 32)
        t.straight(20)
        t.kicker("flat spin", 3)
        t.plank(36, plank_width(n))
        t.straight(20)
        t.curve(-45, 30)
        t.plank(36, plank_width(n))
        t.straight(40)
        t.jump(gt_gap(n))
        t.straight(30)
        t.kicker("backflip", 2)
        t.curve(100, 40, bank=14, coins=True)
        t.straight(40)
        t.jump(gt_gap(n) + 3, drop=3.0)
        t.straight(60)
        t.kicker("barrel roll", 2)
        t.climb(12.0, 70, coins=True)

    @level("Gull Wings")
    def _(t, n):
        t.straight(50, coins=6)
        t.obstacles("hammer", 4, side=-1)
        t.halfpipe(40)
        t.jump(gt_gap(n), ring=True)
        t.straight(30)
        t.kicker("flat spin", 3)
        t.curve(120, 38, bank=15, coins=True)
        t.straight(20)
        t.kicker("frontflip", 2)
        t.curve(-120, 38, bank=15, coins=True)
        t.straight(30)
        t.plank(36, plank_width(n))
        t.straight(30)
        t.kicker("barrel roll", 2)
        t.gate(40)
        t.jump(gt_gap(n) + 3, drop=3.0)
        t.straight(40)
        t.kicker("backflip", 2)
        t.curve(-60, 45)
        t.straight(30)
        t.kicker("backflip", 2)
        t.climb(14.0, 80, coins=True)

    @level("Gap Gauntlet")
    def _(t, n):
        t.straight(50, coins=6)
        t.boost()
        t.obstacles("slider", 4)
        t.obstacles("bar", 3, side=-1)
        t.jump(gt_gap(n))
        t.straight(30)
        t.kicker("backflip", 2)
        t.jump(gt_gap(n) - 1, ring=True)
        t.straight(30)
        t.curve(90, 40, bank=14, coins=True)
        t.straight(30)
        t.jump(gt_gap(n) + 3, drop=3.0)
        t.straight(30)
        t.kicker("barrel roll", 3)
        t.plank(40, plank_width(n))
        t.straight(30)
        t.curve(-90, 40, bank=14, coins=True)
        t.straight(40)
        t.jump(gt_gap(n))
        t.straight(70)
        t.kicker("frontflip", 2)
        t.kicker("barrel roll", 2)
        t.straight(30)
        t.kicker("backflip", 3)
        t.straight(30)
        t.climb(15.0, 80, coins=True)

    @level("Needle Point")
    def _(t, n):
        t.straight(70, coins=6)
        t.loop()
        t.straight(30)
        t.kicker("barrel roll", 3)
        t.obstacles("hammer", 4)
        t.quarterpipes(40)
        t.wallride(-70, 32)
        t.straight(20)
        t.kicker("barrel roll", 3)
        t.plank(40, plank_width(n))
        t.straight(20)
        t.curve(40, 30)
        t.plank(40, plank_width(n))
        t.straight(20)
        t.kicker("barrel roll", 3)
        t.curve(-40, 30)
        t.plank(40, plank_width(n))
        t.straight(40)
        t.kicker("backflip", 3)
        t.jump(gt_gap(n))
        t.straight(30)
        t.kicker("flat spin", 3)
        t.curve(110, 40, bank=15, coins=True)
        t.gate(48)
        t.jump(gt_gap(n) + 3.5, drop=3.5)
        t.straight(80)
        t.kicker("frontflip", 2)
        t.climb(16.0, 85, coins=True)

    @level("Storm Rider")
    def _(t, n):
        t.straight(50, coins=6)
        t.obstacles("bar", 4, side=-1)
        t.halfpipe(50)
        t.obstacles("slider", 4)
        t.jump(gt_gap(n), ring=True)
        t.straight(30)
        t.kicker("barrel roll", 3)
        t.curve(-120, 38, bank=15, coins=True)
        t.straight(30)
        t.kicker("frontflip", 3)
        t.plank(42, plank_width(n))
        t.straight(30)
        t.kicker("backflip", 3)
        t.jump(gt_gap(n) + 3.5, drop=3.5)
        t.straight(30)
        t.kicker("barrel roll", 3)
        t.curve(120, 38, bank=15, coins=True)
        t.gate(48)
        t.jump(gt_gap(n))
        t.straight(30)
        t.plank(42, plank_width(n))
        t.straight(40)
        t.kicker("frontflip", 3)
        t.straight(30)
        t.kicker("backflip", 2)
        t.straight(30)
        t.kicker("flat spin", 3)
        t.climb(17.0, 90, coins=True)

    @level("Sky Serpent")
    def _(t, n):
        t.straight(50, coins=6)
        t.boost()
        t.obstacles("hammer", 4, side=-1)
        t.wallride(80, 32)
        t.obstacles("bar", 4)
        t.jump(gt_gap(n), ring=True)
        t.straight(30)
        t.kicker("frontflip", 3)
        t.curve(100, 36, bank=15, coins=True)
        t.straight(20)
        t.kicker("flat spin", 3)
        t.curve(-100, 36, bank=15, coins=True)
        t.straight(30)
        t.kicker("barrel roll", 3)
        t.plank(44, plank_width(n))
        t.straight(20)
        t.curve(45, 30)
        t.plank(44, plank_width(n))
        t.straight(40)
        t.jump(gt_gap(n) + 4, drop=4.0)
        t.straight(30)
        t.kicker("backflip", 3)
        t.curve(90, 40, bank=15, coins=True)
        t.gate(48)
        t.jump(gt_gap(n))
        t.straight(40)
        t.kicker("barrel roll", 3)
        t.kicker("backflip", 3)
        t.straight(30)
        t.kicker("barrel roll", 3)
        t.straight(90)
        t.climb(18.0, 95, coins=True)

    @level("Summit Finale")
    def _(t, n):
        t.straight(50, coins=6)
        t.loop()
        t.straight(30)
        t.kicker("backflip", 3)
        t.boost()
        t.halfpipe(50)
        t.obstacles("hammer", 4)
        t.obstacles("slider", 4, side=-1)
        t.quarterpipes(40, side=-1)
        t.wallride(-80, 32)
        t.obstacles("bar", 4)
        t.jump(gt_gap(n), ring=True)
        t.straight(30)
        t.kicker("frontflip", 3)
        t.jump(gt_gap(n) - 1)
        t.straight(30)
        t.kicker("flat spin", 3)
        t.curve(-120, 36, bank=16, coins=True)
        t.straight(30)
        t.plank(46, plank_width(n))
        t.straight(20)
        t.curve(45, 30)
        t.plank(46, plank_width(n))
        t.straight(40)
        t.kicker("barrel roll", 3)
        t.jump(gt_gap(n) + 4, drop=4.0)
        t.straight(30)
        t.kicker("barrel roll", 3)
        t.curve(120, 38, bank=16, coins=True)
        t.gate(48)
        t.jump(gt_gap(n))
        t.straight(30)
        t.curve(-60, 45)
        t.straight(40)
        t.kicker("frontflip", 3)
        t.climb(20.0, 100, coins=True)

    return L


# ---------------------------------------------------------------- looks
# Each Career level its own land and light, so the twelve differ at a glance; GT keeps the sea
# and changes the sky and the time of day. Names as in Scenes/Levels/LevelLook.cs.
CAREER_LOOKS = [
    ("meadow", "day"), ("forest", "morning"), ("quarry", "day"), ("desert", "day"),
    ("autumn", "sunset"), ("snow", "day"), ("meadow", "sunset"), ("forest", "overcast"),
    ("quarry", "dusk"), ("desert", "sunset"), ("autumn", "morning"), ("snow", "night"),
]
GT_SKIES = [
    "day", "morning", "sunset", "storm", "day", "night",
    "dusk", "overcast", "sunset", "storm", "night", "dusk",
]


def looks(mode, n):
    if mode == "Career":
        setting, sky = CAREER_LOOKS[(n - 1) % len(CAREER_LOOKS)]
        return {"setting": setting, "sky": sky}
    return {"sky": GT_SKIES[(n - 1) % len(GT_SKIES)]}


# ---------------------------------------------------------------- writing
def build(mode, n, name, script):
    t = Track(mode, CAREER_WIDTH if mode == "Career" else GT_WIDTH)
    if mode == "GT":
        t.ramp_angle = gt_ramp_angle(n)
    script(t, n)
    t.finish_line()
    t.finalize()
    if mode == "GT":
        t.water()
    first, step = CAREER_REWARD if mode == "Career" else GT_REWARD
    doc = {
        "name": name,
        "mode": mode,
        "reward": first + step * (n - 1),
        **looks(mode, n),
        "pieces": t.pieces,
        "coins": t.coins,
        "fail": t.fails,
        "finish": t.finish,
        "path": [dict({"at": r3(p["at"]), "speed": round(p["speed"], 1)}, **({"air": True} if p["air"] else {}))
                 for p in t.path],
    }
    auto = autopilot_times().get(f"{'career' if mode == 'Career' else 'gt'}_{n:02d}")
    if auto:
        # rounded up to the tenth, so the expert itself always makes gold; the author time is its own
        doc["medals"] = {k: math.ceil(auto * f * 10) / 10 for k, f in MEDAL_FACTORS.items()}
        doc["medals"]["author"] = math.ceil(auto * 100) / 100
    return doc, t


def autopilot_times():
    """Finish times of the expert autopilot with the starter car, measured by
    `dotnet run -c Release --project bench -- medal-times` (re-run it when levels or cars change)."""
    path = os.path.join(os.path.dirname(os.path.abspath(__file__)), "autopilot_times.json")
    if not os.path.exists(path):
        return {}
    with open(path) as f:
        return json.load(f)


def dump(doc):
    """One piece, coin, fail box or path point per line: diffs stay readable."""
    def one(v):
        return json.dumps(v, separators=(", ", ": "))

    lines = ["{"]
    keys = list(doc)
    for i, k in enumerate(keys):
        comma = "," if i < len(keys) - 1 else ""
        v = doc[k]
        if isinstance(v, list):
            lines.append(f'  "{k}": [')
            lines += [f"    {one(e)}" + ("," if j < len(v) - 1 else "") for j, e in enumerate(v)]
            lines.append(f"  ]{comma}")
        else:
            lines.append(f'  "{k}": {one(v)}{comma}')
    lines.append("}")
    return "\n".join(lines) + "\n"


def main():
    root = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
    out = os.path.join(root, "game", "Content", "levels")
    os.makedirs(out, exist_ok=True)
    check = "--check" in sys.argv
    stale = []
    problems = []
    for mode, prefix, levels in (("Career", "career", career_levels()), ("GT", "gt", gt_levels())):
        for n, (name, script) in enumerate(levels, start=1):
            doc, t = build(mode, n, name, script)
            text = dump(doc)
            path = os.path.join(out, f"{prefix}_{n:02d}.json")
            if check:
                if not os.path.exists(path) or open(path).read() != text:
                    stale.append(path)
            else:
                with open(path, "w") as f:
                    f.write(text)
            jumps = ", ".join(f"{j['gap']:g}m@{j['speed']:.1f}" if j["gap"] else
                              f"K{j['air']:.1f}s@{j['speed']:.1f}[{j['near']:.0f}-{j['far']:.0f}/{j['landing']:.0f}]" for j in t.jumps)
            feats = ", ".join(f"{v} {k}" for k, v in sorted(t.features.items()))
            air, bare = t.air_time() / t.run_time(), t.bare_share()
            if air < MIN_AIR_SHARE or bare > MAX_BARE_SHARE:
                problems.append(f"{prefix}_{n:02d}: air {100 * air:.0f} % (at least {100 * MIN_AIR_SHARE:.0f}), bare {100 * bare:.0f} % (at most {100 * MAX_BARE_SHARE:.0f})")
            print(f"{prefix}_{n:02d} {name:18s} {t.length():6.0f} m  air {100 * air:3.0f} %  bare {100 * bare:3.0f} %  reward {doc['reward']:4d}  "
                  f"coins {len(t.coins):3d}  top {t.y:5.1f}  [{feats}]  gaps {jumps}")
    if problems:
        print("levels too thin on stunts:", *problems, sep="\n  ")
        sys.exit(1)
    if stale:
        print("out of date:", *stale, sep="\n  ")
        sys.exit(1)


if __name__ == "__main__":
    main()
