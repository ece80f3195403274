# A timeline plays on the scene: "Timeline Test" slides and turns a box, plays Nela's hug clip over her idle and hands
# her back to it, keeps a lamp lit over its span and reverts it, and sends a signal whose reaction switches an object on
echo "== timeline: animation, activation and signal tracks play and hand back"
run --headless --scene "Timeline Test" --seconds 5 --log out/timeline-demo.log \
  --probe "Box@0.25" --probe "Box@2" --probe "Box@4.5" --probe "Lamp@0.25" --probe "Lamp@2" --probe "Lamp@4.5" \
  --probe "Halfway Seen@1.5" --probe "Halfway Seen@2.5" \
  --probe "Nela/Hips/Spine/Chest/RightShoulder/RightUpperArm@0.5" --probe "Nela/Hips/Spine/Chest/RightShoulder/RightUpperArm@2" \
  --probe "Nela/Hips/Spine/Chest/RightShoulder/RightUpperArm@4.5" > /dev/null
clean_log out/timeline-demo.log "the timeline demo"
python3 - out/timeline-demo.log <<'PY' || fail "the timeline demo did not move, light, signal and hand back as its timeline says (out/timeline-demo.log)"
import re, sys
probes = {}
for line in open(sys.argv[1]):
    m = re.search(r"\[\s*([\d.]+)s f\d+\] INFO: \[probe\] (\S+(?: \S+)?) pos=\(([-\d.]+), ([-\d.]+), ([-\d.]+)\) euler=\(([-\d.]+), ([-\d.]+), ([-\d.]+)\) active=(\w+)", line)
    if m:
        probes[(m.group(2), round(float(m.group(1)), 2))] = ([float(m.group(i)) for i in range(3, 9)], m.group(9) == "true")
def at(path, t):
    if (path, t) not in probes: sys.exit(f"no probe of {path} at {t} s")
    return probes[(path, t)]
# the box stands at its place before its clip, is halfway across and turned at 2 s, and is back after the span
box0, box2, box4 = at("Box", 0.25)[0], at("Box", 2.0)[0], at("Box", 4.5)[0]
assert abs(box0[0] + 1.2) < 0.01, f"box before its clip at x={box0[0]}"
assert abs(box2[0]) < 0.1 and abs(box2[4] - 180) < 5, f"box at 2 s: x={box2[0]} turned {box2[4]}"
assert abs(box4[0] + 1.2) < 0.01, f"box after the timeline at x={box4[0]}"
# the lamp is lit only over its span, and put back off when the timeline stops
assert [at("Lamp", t)[1] for t in (0.25, 2.0, 4.5)] == [False, True, False], "lamp " + str([at("Lamp", t)[1] for t in (0.25, 2.0, 4.5)])
# the signal at 2 s switches its object on
assert [at("Halfway Seen", t)[1] for t in (1.5, 2.5)] == [False, True], "the signal's object"
# the hug lifts her arm away from the idle pose, and the idle takes it back after the span
arm = "Nela/Hips/Spine/Chest/RightShoulder/RightUpperArm"
def turn(a, b):
    return max(min(abs(x - y), 360 - abs(x - y)) for x, y in zip(a[3:], b[3:]))
a0, a2, a4 = at(arm, 0.5)[0], at(arm, 2.0)[0], at(arm, 4.5)[0]
assert turn(a0, a2) > 30, f"her arm turned only {turn(a0, a2):.1f} degrees in the hug"
assert turn(a0, a4) < 10, f"her arm is {turn(a0, a4):.1f} degrees off her idle after the hug"
print(f"box x {box0[0]} -> {box2[0]} -> {box4[0]}; lamp off, on, off; signal seen; arm {turn(a0, a2):.0f} degrees in the hug, {turn(a0, a4):.1f} after")
PY
