#!/usr/bin/env python3
"""Writes the gardener's model template, animator controller and clips.

The gardener is built from primitives like the goose: an old gardener in a straw hat, a red
shirt with rolled sleeves, blue denim overalls with brass buttons, leather gloves and green
wellies. Forward is +Z, his feet are at y 0 and he stands about 1.5 tall. The bones (Body,
Body/Neck, Body/Neck/Head, Body/ArmL, Body/ArmR, LegL, LegR) rest at rotation zero and only turn
under the animator; the shapes hang on their children. HandPoint sits in the right glove.

Run from the repository root: python3 tools/gardener-model.py
"""
import json
import os

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
ENTITY = os.path.join(ROOT, "Assets/GameMain/Entities/Gardener.template")
ANIM_DIR = os.path.join(ROOT, "Assets/GameMain/Animations/Gardener")
CONTROLLER = "Assets/GameMain/Animations/Gardener/Gardener.controller"

SKIN = "#E7AE88"
SKIN_DARK = "#D8977A"
SHIRT = "#C2473B"
SHIRT_LIGHT = "#D8685A"
DENIM = "#3F6496"
DENIM_DARK = "#2F4C78"
BRASS = "#D9B24A"
GLOVE = "#C8923F"
BOOT = "#2F6A3A"
BOOT_RIM = "#3F8049"
SOLE = "#2A2622"
STRAW = "#E6C66E"
STRAW_DARK = "#CFAE57"
BAND = "#7C3A2A"
HAIR = "#BDB5A8"
EYE = "#1B1B1F"

HIP_Y = 0.56
WALK_SPEED = 0.75          # the agent's speed: a little faster than the walking goose (0.7)
RUN_FACTOR = 1.2           # the code runs him a fifth faster (0.9, slower than the running goose)


def shape(name, mesh, pos, size, color, rot=None, smooth=0.12, shadows=True):
    node = {"name": name, "position": [round(v, 4) for v in pos]}
    if rot:
        node["rotation"] = rot
    comp = {"type": "MeshRenderer", "Mesh": mesh, "Color": color, "Size": [round(v, 4) for v in size], "Smoothness": smooth}
    if not shadows:
        comp["CastShadows"] = False
    node["components"] = [comp]
    return node


def bone(name, pos, children):
    return {"name": name, "position": [round(v, 4) for v in pos], "children": children}


def leg(side):
    x = -0.08 if side == "L" else 0.08
    foot = -HIP_Y
    top = 0.04
    knee_high = foot + 0.19
    return bone("Leg" + side, (x, HIP_Y, 0), [
        shape("Trouser", "Box", (0, (top + knee_high) / 2, 0), (0.145, top - knee_high, 0.15), DENIM),
        shape("Welly", "Box", (0, foot + 0.1, 0.005), (0.15, 0.2, 0.165), BOOT, smooth=0.45),
        shape("WellyRim", "Box", (0, foot + 0.2, 0.005), (0.162, 0.03, 0.177), BOOT_RIM, smooth=0.45),
        shape("Toe", "Sphere", (0, foot + 0.045, 0.085), (0.15, 0.09, 0.13), BOOT, smooth=0.45),
        shape("Sole", "Box", (0, foot + 0.008, 0.04), (0.16, 0.016, 0.25), SOLE),
    ])


def arm(side):
    s = -1 if side == "L" else 1
    children = [
        shape("Sleeve", "Capsule", (0, -0.11, 0), (0.1, 0.125, 0.1), SHIRT),
        shape("Cuff", "Cylinder", (0, -0.225, 0), (0.108, 0.035, 0.108), SHIRT_LIGHT),
        shape("Forearm", "Capsule", (0, -0.32, 0), (0.078, 0.1, 0.078), SKIN),
        shape("Glove", "Sphere", (0, -0.44, 0.012), (0.1, 0.12, 0.1), GLOVE),
        shape("GloveCuff", "Cylinder", (0, -0.39, 0.005), (0.095, 0.04, 0.095), GLOVE),
    ]
    if side == "R":
        children.append({"name": "HandPoint", "position": [0, -0.47, 0.06], "components": [{"type": "HandPoint"}]})
    return bone("Arm" + side, (s * 0.205, 0.47, 0), children)


def head():
    parts = [
        shape("Skull", "Sphere", (0, 0.1, 0), (0.215, 0.235, 0.215), SKIN),
        shape("Hair", "Sphere", (0, 0.115, -0.028), (0.205, 0.17, 0.18), HAIR),
        shape("Nose", "Sphere", (0, 0.085, 0.1), (0.055, 0.06, 0.06), SKIN_DARK),
        shape("EarL", "Sphere", (-0.1, 0.1, 0), (0.03, 0.055, 0.045), SKIN_DARK),
        shape("EarR", "Sphere", (0.1, 0.1, 0), (0.03, 0.055, 0.045), SKIN_DARK),
        shape("EyeL", "Sphere", (-0.042, 0.128, 0.087), (0.024, 0.028, 0.02), EYE, smooth=0.8, shadows=False),
        shape("EyeR", "Sphere", (0.042, 0.128, 0.087), (0.024, 0.028, 0.02), EYE, smooth=0.8, shadows=False),
        # Bushy brows knitted towards the nose: a cross old man at a glance.
        shape("BrowL", "Box", (-0.043, 0.154, 0.091), (0.056, 0.016, 0.018), HAIR, rot=[0, 0, -14], shadows=False),
        shape("BrowR", "Box", (0.043, 0.154, 0.091), (0.056, 0.016, 0.018), HAIR, rot=[0, 0, 14], shadows=False),
        shape("Moustache", "Capsule", (0, 0.05, 0.102), (0.032, 0.056, 0.03), HAIR, rot=[0, 0, 90], shadows=False),
        shape("HatBrim", "Cylinder", (0, 0.188, 0), (0.44, 0.018, 0.44), STRAW, smooth=0.05),
        shape("HatCrown", "Cylinder", (0, 0.25, 0), (0.215, 0.11, 0.215), STRAW_DARK, smooth=0.05),
        shape("HatBand", "Cylinder", (0, 0.213, 0), (0.222, 0.032, 0.222), BAND, smooth=0.1),
        shape("HatTop", "Cylinder", (0, 0.306, 0), (0.19, 0.01, 0.19), STRAW, smooth=0.05),
    ]
    return bone("Head", (0, 0.075, 0), parts)


def body():
    parts = [
        shape("Seat", "Box", (0, 0.03, 0), (0.3, 0.17, 0.2), DENIM),
        shape("Shirt", "Capsule", (0, 0.3, 0), (0.34, 0.225, 0.22), SHIRT),
        shape("Belly", "Sphere", (0, 0.15, 0.012), (0.31, 0.3, 0.215), DENIM),
        shape("Bib", "Box", (0, 0.28, 0.108), (0.22, 0.2, 0.022), DENIM),
        shape("BibPocket", "Box", (0, 0.3, 0.121), (0.1, 0.07, 0.008), DENIM_DARK),
        shape("StrapFrontL", "Box", (-0.085, 0.45, 0.1), (0.045, 0.16, 0.022), DENIM),
        shape("StrapFrontR", "Box", (0.085, 0.45, 0.1), (0.045, 0.16, 0.022), DENIM),
        shape("StrapTopL", "Box", (-0.085, 0.515, 0), (0.045, 0.02, 0.2), DENIM),
        shape("StrapTopR", "Box", (0.085, 0.515, 0), (0.045, 0.02, 0.2), DENIM),
        shape("StrapBackL", "Box", (-0.085, 0.36, -0.1), (0.045, 0.3, 0.022), DENIM),
        shape("StrapBackR", "Box", (0.085, 0.36, -0.1), (0.045, 0.3, 0.022), DENIM),
        shape("ButtonL", "Sphere", (-0.085, 0.378, 0.114), (0.032, 0.032, 0.016), BRASS, smooth=0.7),
        shape("ButtonR", "Sphere", (0.085, 0.378, 0.114), (0.032, 0.032, 0.016), BRASS, smooth=0.7),
        shape("Collar", "Cylinder", (0, 0.5, 0), (0.13, 0.04, 0.12), SHIRT_LIGHT),
        bone("Neck", (0, 0.52, 0), [
            shape("NeckSkin", "Cylinder", (0, 0.03, 0), (0.085, 0.08, 0.085), SKIN),
            head(),
        ]),
        arm("L"),
        arm("R"),
    ]
    return bone("Body", (0, HIP_Y, 0), parts)


def hitbox():
    # His colliders sit on a child of their own with nothing below it: a thing whose volume he
    # stands in takes his collider for the last contact, and a collider with children would pass
    # for a beak with a carry point. His body is solid against the goose; the project settings
    # let it pass through loose things on the default layer, which he walks right onto to pick
    # them up and puts down where he stands.
    return {
        "name": "Hitbox",
        "layer": "Gardener",
        "components": [
            {"type": "CapsuleCollider", "Radius": 0.2, "Height": 1.5, "Center": [0, 0.75, 0]},
            # Where the tap's spray reaches him.
            {"type": "BoxCollider", "IsTrigger": True, "Size": [0.56, 1.5, 0.56], "Center": [0, 0.75, 0]},
            {"type": "GardenerHitbox"},
        ],
    }


def template():
    return {
        "name": "Gardener",
        "layer": "Gardener",
        "components": [
            {"type": "Animator", "Controller": CONTROLLER},
            {"type": "NavMeshAgent", "Speed": WALK_SPEED, "AngularSpeed": 300, "Acceleration": 3, "StoppingDistance": 0},
            {"type": "Gardener"},
        ],
        "children": [leg("L"), leg("R"), body(), hitbox()],
    }


# ---- clips: keys are [time, x, y, z] local Euler degrees (or positions) ----

def curve(path, keys, prop="rotation", interp="smooth"):
    return {"path": path, "property": prop, "interpolation": interp, "keys": [[round(v, 4) for v in k] for k in keys]}


def cycle(length, values, axis=0):
    """Evenly spaced keys over a loop, closing on the first value."""
    n = len(values)
    keys = []
    for i, v in enumerate(values + [values[0]]):
        e = [0.0, 0.0, 0.0]
        if isinstance(v, (list, tuple)):
            e = list(v)
        else:
            e[axis] = v
        keys.append([length * i / n] + e)
    return keys


def clip(name, length, loop, curves):
    return {"name": name, "length": length, "loop": loop, "curves": curves}


def idle():
    L = 2.4
    return clip("Gardener_Idle", L, True, [
        curve("Body", cycle(L, [0, 1.5, 0, 1.5])),
        curve("Body/Neck/Head", cycle(L, [[0, 0, 0], [-3, 9, 0], [0, 0, 0], [-2, -8, 0]])),
        curve("Body/ArmL", cycle(L, [[0, 0, -4], [2, 0, -5], [0, 0, -4], [2, 0, -5]])),
        curve("Body/ArmR", cycle(L, [[0, 0, 4], [2, 0, 5], [0, 0, 4], [2, 0, 5]])),
        curve("LegL", cycle(L, [0, 0])),
        curve("LegR", cycle(L, [0, 0])),
    ])


def walk():
    # One stride of each leg per second at 0.75 m/s: the feet do not slide.
    L = 1.0
    return clip("Gardener_Walk", L, True, [
        curve("LegL", cycle(L, [-18, 0, 18, 0])),
        curve("LegR", cycle(L, [18, 0, -18, 0])),
        curve("Body/ArmL", cycle(L, [[16, 0, -4], [0, 0, -4], [-16, 0, -4], [0, 0, -4]])),
        curve("Body/ArmR", cycle(L, [[-16, 0, 4], [0, 0, 4], [16, 0, 4], [0, 0, 4]])),
        curve("Body", cycle(L, [[3, 3, 1.5], [3, 0, 0], [3, -3, -1.5], [3, 0, 0]])),
        curve("Body/Neck/Head", cycle(L, [[-2, -2, 0], [-3, 0, 0], [-2, 2, 0], [-3, 0, 0]])),
    ])


def run():
    # Chasing: bent forward, left arm pumping, right fist shaken over his head.
    L = 0.7
    return clip("Gardener_Run", L, True, [
        curve("LegL", cycle(L, [-32, 0, 30, 0])),
        curve("LegR", cycle(L, [30, 0, -32, 0])),
        curve("Body/ArmL", cycle(L, [[35, 0, -8], [0, 0, -8], [-40, 0, -8], [0, 0, -8]])),
        curve("Body/ArmR", cycle(L, [[-160, 0, -8], [-145, 0, -14], [-160, 0, -8], [-145, 0, -14]])),
        curve("Body", cycle(L, [[12, 4, 2], [12, 0, 0], [12, -4, -2], [12, 0, 0]])),
        curve("Body/Neck/Head", cycle(L, [[-12, 0, 0], [-9, 0, 0], [-12, 0, 0], [-9, 0, 0]])),
    ])


def stare():
    # Staring the goose down: his head bowed to it, and LookPlayer keeps him turned to it
    # thirty times a second while it moves round him.
    L = 0.5
    c = clip("Gardener_Stare", L, True, [
        curve("Body/Neck/Head", [[0, 14, 0, 0], [L, 14, 0, 0]]),
    ])
    c["events"] = [{"time": round(L * (i + 0.5) / 15, 4), "function": "LookPlayer"} for i in range(15)]
    return c


def bend(name, length, reach, hold_from, hold_to, end_arm):
    """Bends over and reaches down with the right hand (grab, lift, put down)."""
    return clip(name, length, False, [
        curve("Body", [[0, 0, 0, 0], [hold_from, 38, 0, 0], [hold_to, 38, 0, 0], [length, 0, 0, 0]]),
        curve("Body/ArmR", [[0, 0, 0, 4], [hold_from, reach, 0, 4], [hold_to, reach, 0, 4], [length, end_arm, 0, 4]]),
        curve("Body/ArmL", [[0, 0, 0, -4], [hold_from, -30, 0, -10], [hold_to, -30, 0, -10], [length, 0, 0, -4]]),
        curve("Body/Neck/Head", [[0, 0, 0, 0], [hold_from, -18, 0, 0], [hold_to, -18, 0, 0], [length, 0, 0, 0]]),
        curve("LegL", [[0, 0, 0, 0], [hold_from, -8, 0, 0], [hold_to, -8, 0, 0], [length, 0, 0, 0]]),
        curve("LegR", [[0, 0, 0, 0], [hold_from, 10, 0, 0], [hold_to, 10, 0, 0], [length, 0, 0, 0]]),
    ])


def controller():
    def one_shot(state):
        return {"name": state, "clip": state_clip[state], "transitions": [{"to": "Empty", "exitTime": 1.0, "duration": 0.2}]}

    state_clip = {"Atk": "Gardener_Atk.anim", "FindGround": "Gardener_FindGround.anim", "Plant": "Gardener_Plant.anim"}
    return {
        "parameters": [
            {"name": "MoveSpeed", "type": "float", "default": 0},
            {"name": "Atk", "type": "trigger"},
            {"name": "FindGround", "type": "trigger"},
            {"name": "Plant", "type": "trigger"},
            # Set by the code while he stares at the goose.
            {"name": "Stare", "type": "bool"},
        ],
        "layers": [
            {
                "name": "Base",
                "defaultState": "Locomotion",
                "states": [{
                    "name": "Locomotion",
                    "blendTree": {"parameter": "MoveSpeed", "children": [
                        {"clip": "Gardener_Idle.anim", "threshold": 0},
                        {"clip": "Gardener_Walk.anim", "threshold": 0.5},
                        {"clip": "Gardener_Run.anim", "threshold": 1},
                    ]},
                }],
            },
            {
                # Weighted by the code from how fast the agent really goes.
                "name": "Stand",
                "weight": 0,
                "defaultState": "Idle",
                "states": [{"name": "Idle", "clip": "Gardener_Idle.anim"}],
            },
            {
                "name": "Look",
                "weight": 1,
                "defaultState": "Away",
                "states": [
                    {"name": "Away", "transitions": [{"to": "Stare", "duration": 0.2, "conditions": [{"parameter": "Stare", "mode": "true"}]}]},
                    {"name": "Stare", "clip": "Gardener_Stare.anim",
                     "transitions": [{"to": "Away", "duration": 0.3, "conditions": [{"parameter": "Stare", "mode": "false"}]}]},
                ],
            },
            {
                "name": "Action",
                "weight": 1,
                "defaultState": "Empty",
                "states": [{"name": "Empty"}] + [one_shot(s) for s in ("Atk", "FindGround", "Plant")],
                "anyState": [
                    {"to": s, "duration": 0.15, "conditions": [{"parameter": s, "mode": "trigger"}]}
                    for s in ("Atk", "FindGround", "Plant")
                ],
            },
        ],
    }


def write(path, data, header=None):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        if header:
            f.write(header)
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")


def main():
    header = ("// The gardener, built from primitives by tools/gardener-model.py (edit that, not this).\n"
              "// Forward is +Z, feet at y 0, about 1.5 tall; HandPoint is in his right glove.\n")
    write(ENTITY, template(), header)
    write(os.path.join(ANIM_DIR, "Gardener.controller"), controller())
    clips = [
        idle(), walk(), run(), stare(),
        bend("Gardener_Atk", 1.0, -72, 0.45, 0.8, -20),
        bend("Gardener_FindGround", 1.0, -72, 0.05, 0.3, -55),
        bend("Gardener_Plant", 1.2, -75, 0.5, 0.85, 0),
    ]
    for c in clips:
        write(os.path.join(ANIM_DIR, c["name"] + ".anim"), c)


if __name__ == "__main__":
    main()
