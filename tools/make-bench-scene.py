#!/usr/bin/env python3
"""Writes Scenes/bench.json: the demo scene plus spinning, fading tyres, stars and puffs up to 300 sprites.

The frame-time comparison against the bare Raylib-cs loop (300 textured quads of 32..96 px) reads this
scene, so the extra sprites are of the same pixel sizes at the window's 1280x720 (72 px per unit).
Regenerate after changing the demo: python3 tools/make-bench-scene.py
"""
import json
import random
import re
from pathlib import Path

SPRITES = 300
SCENES = Path(__file__).resolve().parent.parent / "src" / "CarWorkshop.Game" / "Scenes"
IMAGES = [("Art/tyre.svg", 1.3), ("Art/star.svg", 0.64), ("Art/puff.svg", 0.4)]
PIXELS_PER_UNIT = 72.0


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


def main():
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
    (SCENES / "bench.json").write_text(dump(scene))
    print(f"bench.json: {SPRITES} sprites ({extra} added to the demo's {SPRITES - extra})")


if __name__ == "__main__":
    main()
