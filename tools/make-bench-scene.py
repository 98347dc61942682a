#!/usr/bin/env python3
"""Writes the two bench scenes.

Scenes/bench.json draws what the bare Raylib-cs loop (tools/bare-raylib) draws: its own 300 quads (its generator and seed) of its one 64 px
picture, 32..96 px across at the window's 1280x720 (72 px per unit), drifting, bouncing off the view's edges,
spinning and pulsing in alpha as its quads do, one text, on its clear colour; so the frame-time comparison
measures the engine and renderer, not extra fill.
Scenes/benchheavy.json is the demo scene plus spinning, fading tyres, stars and puffs up to 300 sprites:
about 3 Mpx a frame over a scrolling wall, for work on fill and batching.
Regenerate after changing the demo: python3 tools/make-bench-scene.py
"""
import json
import random
import re
import struct
from pathlib import Path

SPRITES = 300
SCENES = Path(__file__).resolve().parent.parent / "src" / "CarWorkshop.Game" / "Scenes"
IMAGES = [("Art/tyre.svg", 1.3), ("Art/star.svg", 0.64), ("Art/puff.svg", 0.4)]
PIXELS_PER_UNIT = 72.0
# The bare loop's window and picture, in world units: half the view, and the picture's own size (100 SVG px per unit).
HALF_VIEW = (640 / PIXELS_PER_UNIT, 360 / PIXELS_PER_UNIT)
TILE, TILE_SIZE = "Art/benchtile.svg", 0.64


def read_scene(path):
    """Scene files may hold // and /* */ comments and trailing commas, as the game's loader allows: drop them, then parse."""
    text = path.read_text()
    out, i, n = [], 0, len(text)
    while i < n:
        c = text[i]
        if c == '"':
            j = i + 1
            while text[j] != '"':
                j += 2 if text[j] == "\\" else 1
            out.append(text[i:j + 1])
            i = j + 1
        elif text.startswith("//", i):
            i = text.find("\n", i)
            i = n if i < 0 else i
        elif text.startswith("/*", i):
            i = text.index("*/", i) + 2
        else:
            out.append(c)
            i += 1
    return json.loads(re.sub(r",(\s*[}\]])", r"\1", "".join(out)))


def count_sprites(objects):
    return sum(("sprite" in o) + count_sprites(o.get("children", [])) for o in objects)


def dump(scene):
    """One line per top-level object, so the generated file stays readable and diffs stay small."""
    lines = ["{"]
    keys = list(scene)
    for k, key in enumerate(keys):
        tail = "," if k < len(keys) - 1 else ""
        if key == "objects":
            lines.append('  "objects": [')
            objects = scene["objects"]
            lines += [f"    {json.dumps(o)}" + ("," if i < len(objects) - 1 else "") for i, o in enumerate(objects)]
            lines.append("  ]" + tail)
        else:
            lines.append(f"  {json.dumps(key)}: {json.dumps(scene[key])}{tail}")
    lines.append("}")
    return "\n".join(lines) + "\n"


class DotNetRandom:
    """System.Random with a seed, as the bare loop makes its quads (the subtractive generator .NET keeps for seeded use)."""
    BIG, SEED = 2147483647, 161803398

    def __init__(self, seed):
        table = [0] * 56
        mj = self.SEED - abs(seed)
        table[55] = mj
        mk, ii = 1, 0
        for i in range(1, 55):
            ii = (ii + 21) % 55
            table[ii] = mk
            mk = mj - mk
            if mk < 0:
                mk += self.BIG
            mj = table[ii]
        for _ in range(4):
            for i in range(1, 56):
                table[i] -= table[1 + (i + 30) % 55]
                if table[i] < 0:
                    table[i] += self.BIG
        self.table, self.next, self.nextp = table, 0, 21

    def next_single(self):
        self.next = 1 if self.next + 1 >= 56 else self.next + 1
        self.nextp = 1 if self.nextp + 1 >= 56 else self.nextp + 1
        value = self.table[self.next] - self.table[self.nextp]
        if value == self.BIG:
            value -= 1
        if value < 0:
            value += self.BIG
        self.table[self.next] = value
        return struct.unpack("f", struct.pack("f", value * (1.0 / self.BIG)))[0]


def swarm():
    """The bare loop's own quads, drawn from its generator and seed in its order: position, velocity, angle, spin, pulse phase,
    size; its pixels (y down, clockwise turns) become world units (y up, counter-clockwise)."""
    rng = DotNetRandom(1234)
    objects = []
    for i in range(SPRITES):
        px, py = rng.next_single() * 1280, rng.next_single() * 720
        vx, vy = (rng.next_single() - 0.5) * 300, (rng.next_single() - 0.5) * 300
        angle, spin = rng.next_single() * 360, (rng.next_single() - 0.5) * 180
        phase, pixels = rng.next_single() * 6, 32 + rng.next_single() * 64
        objects.append({
            "name": f"tile{i}",
            "position": [round(px / PIXELS_PER_UNIT - HALF_VIEW[0], 4), round(HALF_VIEW[1] - py / PIXELS_PER_UNIT, 4)],
            "angle": round(-angle, 3),
            "scale": round(pixels / PIXELS_PER_UNIT / TILE_SIZE, 5),
            "sprite": {"image": TILE},
            "components": [{"type": "Swarm", "velocity": [round(vx / PIXELS_PER_UNIT, 5), round(-vy / PIXELS_PER_UNIT, 5)],
                            "spin": round(-spin, 3), "phase": round(phase, 5),
                            "bounds": [round(HALF_VIEW[0], 4), round(HALF_VIEW[1], 4)]}],
        })
    # The bare loop's text: 24 px, its top-left corner 12 px in from the window's.
    left, middle = -HALF_VIEW[0] + 12 / PIXELS_PER_UNIT, HALF_VIEW[1] - 24 / PIXELS_PER_UNIT
    objects.append({"name": "label", "position": [round(left, 3), round(middle, 3)],
                    "text": {"value": "car workshop, bench", "size": round(24 / PIXELS_PER_UNIT, 4), "color": "#f5f5f5", "align": "left", "order": 1}})
    scene = {"camera": {"height": 10, "center": [0, 0], "aspect": 1.7778, "background": "#20242c"}, "objects": objects}
    (SCENES / "bench.json").write_text(dump(scene))
    print(f"bench.json: {SPRITES} sprites of {TILE} and one text")


def main():
    swarm()
    scene = read_scene(SCENES / "demo.json")
    rng = random.Random(1234)
    extra = SPRITES - count_sprites(scene["objects"])
    crowd = []
    for i in range(extra):
        image, natural = IMAGES[i % len(IMAGES)]
        pixels = 32 + 64 * rng.random()
        crowd.append({
            "name": f"crowd{i}",
            "position": [round(rng.uniform(-8.4, 8.4), 3), round(rng.uniform(-4.6, 4.6), 3)],
            "angle": round(rng.uniform(0, 360), 1),
            "scale": round(pixels / PIXELS_PER_UNIT / natural, 3),
            "sprite": {"image": image, "order": -20 + i % 10, "color": [1, 1, 1, round(rng.uniform(0.55, 1.0), 2)]},
            "components": [{"type": "LoopRotate"}],
        })
    # Behind the car and the task, in front of the wall: the demo stays playable.
    background = next(i for i, o in enumerate(scene["objects"]) if o["name"] == "background")
    scene["objects"][background + 1:background + 1] = crowd
    assert count_sprites(scene["objects"]) == SPRITES
    (SCENES / "benchheavy.json").write_text(dump(scene))
    print(f"benchheavy.json: {SPRITES} sprites ({extra} added to the demo's {SPRITES - extra})")


if __name__ == "__main__":
    main()
