#!/usr/bin/env python3
"""A seeded random play through the home for the headless game, and the check of what it logged.

  player_soak.py script SEED SECONDS OUT.input   write the play: random chords of W A S D, Shift, jumps, crouches and
                                                 turns, broken every 15 s by a test of every key
  player_soak.py check LOG                       read the probes of the tests: every key must still move the player

The same seed writes the same script, and the headless game plays it the same way every time.
"""
import math
import random
import re
import sys

WALK = ["W", "A", "S", "D"]


def script(seed, seconds, out):
    rng = random.Random(seed)
    lines = [f"# random play, seed {seed}: written by tools/ci/player_soak.py"]
    t, held, crouched, test_at = 1.0, set(), False, 15.0

    def release(at):
        for k in sorted(held):
            lines.append(f"{at:.3f} key up {k}")
        held.clear()

    while t < seconds - 6:
        if t >= test_at:
            release(t)
            t += 0.1
            if crouched:
                lines.append(f"{t:.3f} key press C")
                crouched = False
            t += 0.6
            # each walking key for 0.3 s, a probe before and after each
            lines.append(f"{t:.3f} probe Tavo")
            for k in WALK:
                lines.append(f"{t:.3f} key down {k}")
                t += 0.3
                lines.append(f"{t:.3f} key up {k}")
                lines.append(f"{t:.3f} probe Tavo")
                t += 0.1
            t += 0.3
            lines.append(f"{t:.3f} probe Tavo")
            lines.append(f"{t + 0.05:.3f} key press Space")
            lines.append(f"{t + 0.33:.3f} probe Tavo")
            t += 1.0
            lines.append(f"{t:.3f} probe Tavo/Head/Camera")
            lines.append(f"{t + 0.1:.3f} key press C")
            lines.append(f"{t + 0.8:.3f} probe Tavo/Head/Camera")
            lines.append(f"{t + 0.9:.3f} key press C")
            lines.append(f"{t + 1.6:.3f} probe Tavo/Head/Camera")
            t += 1.7
            lines.append(f"{t:.3f} probe Tavo")
            lines.append(f"{t + 0.05:.3f} mouse move 150 0")
            lines.append(f"{t + 0.15:.3f} probe Tavo")
            t += 0.3
            test_at += 15
            continue
        release(t)
        for k in WALK + ["LeftShift"]:
            if rng.random() < (0.3 if k == "LeftShift" else 0.35):
                lines.append(f"{t:.3f} key down {k}")
                held.add(k)
        if rng.random() < 0.25:
            lines.append(f"{t:.3f} key press Space")
        if rng.random() < 0.1:
            lines.append(f"{t:.3f} key press C")
            crouched = not crouched
        span = 0.2 + rng.random() * 1.5
        turn = (rng.random() - 0.5) * 400
        for i in range(3):
            lines.append(f"{t + span * i / 3:.3f} mouse move {turn / 3:.0f} 0")
        t += span
    release(t)
    lines.append(f"{seconds:.3f} quit")
    with open(out, "w") as f:
        f.write("\n".join(lines) + "\n")


PROBE = re.compile(r'\[\s*([\d.]+)s[^\]]*\] INFO: \[probe\] (\S+) pos=\(([^)]*)\) euler=\(([^)]*)\)')


def check(log):
    tavo, cam = [], []
    for t, path, pos, eul in PROBE.findall(open(log).read()):
        row = (float(t), tuple(map(float, pos.split(", "))), tuple(map(float, eul.split(", "))))
        (tavo if path == "Tavo" else cam).append(row)
    # per test: 5 probes around the walking keys, 2 around the jump, 2 around the turn; 3 camera probes
    tests = len(tavo) // 9
    assert tests >= 3 and len(tavo) == tests * 9 and len(cam) == tests * 3, (len(tavo), len(cam))
    for i in range(tests):
        p = tavo[i * 9:(i + 1) * 9]
        c = cam[i * 3:(i + 1) * 3]
        when = f"test at {p[0][0]:.1f} s, at ({p[0][1][0]:.2f}, {p[0][1][1]:.2f}, {p[0][1][2]:.2f})"
        moved = [math.dist(p[k][1], p[k + 1][1]) for k in range(4)]
        rise = p[6][1][1] - p[5][1][1]
        drop = c[0][1][1] - c[1][1][1]
        back = abs(c[2][1][1] - c[0][1][1])
        turned = abs((p[8][2][1] - p[7][2][1] + 180) % 360 - 180)
        print(f"{when}: W {moved[0]:.2f} A {moved[1]:.2f} S {moved[2]:.2f} D {moved[3]:.2f} m, jump {rise:.2f} m, "
              f"crouch lowers the view {drop:.2f} m, turn {turned:.1f} deg")
        # against a wall one key is shut; never every key
        assert max(moved) > 0.1, f"{when}: no walking key moves him"
        assert moved[0] > 0.02 or moved[2] > 0.02, f"{when}: neither W nor S moves him"
        assert moved[1] > 0.02 or moved[3] > 0.02, f"{when}: neither A nor D moves him"
        assert rise > 0.1, f"{when}: Space does not lift him"
        assert drop > 0.3 and back < 0.02, f"{when}: C does not lower and raise the view"
        assert turned > 5, f"{when}: the mouse does not turn him"


if __name__ == "__main__":
    if len(sys.argv) == 5 and sys.argv[1] == "script":
        script(int(sys.argv[2]), float(sys.argv[3]), sys.argv[4])
    elif len(sys.argv) == 3 and sys.argv[1] == "check":
        check(sys.argv[2])
    else:
        sys.exit(__doc__)
