# The player's body and hands at home: the pot stops him at floor height, sprint beats walking, crouching lowers the
# view, a jump rises a few tenths; a long seeded random play never wedges him; the hand takes the apple without a snap.
# Sourced by .ci/run with run, fail and errors_in at hand.

hand="Tavo/Rig/Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm/RightHand"
probes=()
for t in 1.8 2.2 3.0 3.4 8.9; do probes+=(--probe "Tavo@$t"); done
for i in $(seq 0 30); do probes+=(--probe "Tavo@$(python3 -c "print(round(3.5 + $i * 0.1, 2))")"); done
for i in $(seq 0 40); do probes+=(--probe "Tavo@$(python3 -c "print(round(9.0 + $i / 60 + 0.001, 4))")"); done
probes+=(--probe "Tavo/Head/Camera@6.9" --probe "Tavo/Head/Camera@7.8" --probe "Tavo/Head/Camera@8.8")
run --headless --alternate off --scene "Version 0.5 ALPHA" --seconds 11 --input tools/ci/player-moves.input --log out/player-moves.log "${probes[@]}" > /dev/null
[ -z "$(errors_in out/player-moves.log)" ] || { errors_in out/player-moves.log; fail "the player's moves logged errors"; }
python3 - out/player-moves.log <<'PY' || fail "the player's moves in tools/ci/player-moves.input did not go as expected (out/player-moves.log has the probes)"
import re, sys, math
rows = [(float(t), path, tuple(map(float, pos.split(', ')))) for t, path, pos in
        re.findall(r'\[\s*([\d.]+)s[^\]]*\] INFO: \[probe\] (\S+) pos=\(([^)]*)\)', open(sys.argv[1]).read())]
tavo = [(t, p) for t, path, p in rows if path == "Tavo"]
cam = [p for t, path, p in rows if path == "Tavo/Head/Camera"]
assert len(tavo) == 5 + 31 + 41 and len(cam) == 3, (len(tavo), len(cam))
def at(t): return min(tavo, key=lambda r: abs(r[0] - t))[1]
def speed(a, b): return math.dist(at(a), at(b)) / (b - a)
walk, sprint = speed(1.8, 2.2), speed(3.0, 3.4)
# the pot: a 0.5 m box at (2.8, 0.25, 3.8), higher than the step offset
pot = [p for t, p in tavo if 3.45 < t < 6.6]
def gap(p): return math.hypot(max(2.55 - p[0], 0, p[0] - 3.05), max(3.55 - p[2], 0, p[2] - 4.05))
nearest, highest = min(gap(p) for p in pot), max(p[1] for p in pot)
floor = at(8.9)[1]
peak = max(p[1] for t, p in tavo if t >= 8.95) - floor
drop, back = cam[0][1] - cam[1][1], abs(cam[2][1] - cam[0][1])
print(f"walk {walk:.2f} m/s, sprint {sprint:.2f} m/s; at the pot: {nearest:.2f} m from it, highest {highest:.3f} m; "
      f"crouching lowers the view {drop:.2f} m (back within {back:.3f}); a jump rises {peak:.2f} m")
assert 1.9 <= walk <= 2.05 and sprint > walk * 1.4, "sprinting should be faster than walking"
assert nearest < 0.33, "the walk should reach the plant pot"
assert highest < 0.02, "walking into the plant pot should leave the player at floor height"
assert 0.3 <= drop <= 0.6 and back < 0.01, "crouching should lower the view, standing raise it again"
assert 0.3 <= peak <= 0.5, "a jump should rise 0.3 to 0.5 m"
PY

# the same seed writes the same play, and the headless game plays it the same way every time
python3 tools/ci/player_soak.py script 7 100 out/player-soak.input
run --headless --alternate off --scene "Version 0.5 ALPHA" --seconds 101 --input out/player-soak.input --log out/player-soak.log > /dev/null
[ -z "$(errors_in out/player-soak.log)" ] || { errors_in out/player-soak.log; fail "the random play logged errors"; }
python3 tools/ci/player_soak.py check out/player-soak.log || fail "in the random play of out/player-soak.input a key no longer moved the player (out/player-soak.log has the probes)"

# the pick-up frame by frame, from just before the hand closes until the apple is in
probes=()
for i in $(seq 0 24); do t=$(python3 -c "print(round(4.3 + $i / 60 + 0.001, 4))"); probes+=(--probe "$hand@$t" --probe "Table Props/Apple@$t" --probe "$hand/Apple@$t"); done
run --headless --alternate off --scene "Version 0.5 ALPHA" --seconds 7 --input tools/ci/pickup.input --log out/player-pickup.log "${probes[@]}" > /dev/null
[ -z "$(errors_in out/player-pickup.log)" ] || { errors_in out/player-pickup.log; fail "the pick-up run logged errors"; }
python3 - out/player-pickup.log <<'PY' || fail "the hand did not take the apple smoothly in tools/ci/pickup.input (out/player-pickup.log has the probes)"
import re, sys, math
frames = {}
for t, path, pos, eul in re.findall(r'\[\s*([\d.]+)s[^\]]*\] INFO: \[probe\] (.+?) pos=\(([^)]*)\) euler=\(([^)]*)\)', open(sys.argv[1]).read()):
    f = frames.setdefault(t, {})
    f["apple" if path.endswith("Apple") else "hand"] = tuple(map(float, pos.split(', ')))
    if path.endswith("Apple"): f["held"] = "/RightHand/" in path
    else: f["euler"] = tuple(map(float, eul.split(', ')))
rows = [frames[t] for t in sorted(frames, key=float) if "apple" in frames[t] and "hand" in frames[t]]
assert len(rows) >= 20, len(rows)
grab = next(i for i, r in enumerate(rows) if r["held"])
assert 0 < grab, "the apple was already in the hand at the first probe"
reach = math.dist(rows[grab - 1]["hand"], rows[grab - 1]["apple"])
jumps = [math.dist(a["apple"], b["apple"]) for a, b in zip(rows, rows[1:])]
hand_jumps = [math.dist(a["hand"], b["hand"]) for a, b in zip(rows, rows[1:])]
def turn(a, b): return max(abs((x - y + 180) % 360 - 180) for x, y in zip(a, b))
flips = [turn(a["euler"], b["euler"]) for a, b in zip(rows, rows[1:])]
print(f"hand to apple as it closes: {reach:.3f} m; largest step between frames: apple {max(jumps):.3f} m, hand {max(hand_jumps):.3f} m, wrist {max(flips):.1f} deg")
assert reach < 0.1, "the hand should reach the apple (its grip point is 0.08 m from the wrist)"
assert max(jumps) < 0.06 and max(hand_jumps) < 0.06, "neither the apple nor the hand should jump between frames"
assert max(flips) < 15, "the wrist should not flip"
PY
