# Pausing at home: Escape holds Tavo and slides the pause panel in, his right hand follows the pointer, Escape resumes,
# and the panel's Main Menu button leaves for the menu. Sourced by .ci/run with run, window, fail and errors_in at hand.

hand="Tavo/Rig/Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm/RightHand"
probes=()
for t in 0.9 1.2 1.9 2.0 2.1 2.9 3.1 4.1 4.4 4.8 5.3 6.2 7.0; do probes+=(--probe "Tavo@$t" --probe "Tavo/Hand Target@$t" --probe "$hand@$t"); done
run --headless --scene "Version 0.5 ALPHA" --seconds 14 --input tools/ci/pause.input --log out/pause.log "${probes[@]}" > /dev/null
[ -z "$(errors_in out/pause.log)" ] || { errors_in out/pause.log; fail "pausing at home logged errors"; }
python3 - out/pause.log <<'PY' || fail "pausing, resuming and leaving through the pause panel in tools/ci/pause.input did not go as expected (out/pause.log has the probes)"
import re, sys, math
text = open(sys.argv[1]).read()
rows = re.findall(r'\[\s*([\d.]+)s[^\]]*\] INFO: \[probe\] (\S+(?: \S+)*?) pos=\(([^)]*)\)([^\n]*)', text)
pose = {(round(float(t), 2), path): tuple(map(float, p.split(', '))) for t, path, p, _ in rows}
state = {}
for t, path, _, rest in rows:
    if path == "Tavo":
        m = re.search(r'pauseState=(\w+) isPaused=(\w+) hand=([\d.]+) panel=\(([-\d.]+), ([-\d.]+)\)', rest)
        state[round(float(t), 2)] = (m.group(1), m.group(2) == "True", float(m.group(3)), float(m.group(4)))
hand = "Tavo/Rig/Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm/RightHand"
print({t: s for t, s in sorted(state.items())})
want = {0.9: "Playing", 1.2: "Pausing", 1.9: "Paused", 2.9: "Paused", 4.4: "Paused", 4.8: "Resuming",
        5.3: "Playing", 6.2: "Pausing", 7.0: "Paused"}
for t, s in want.items():
    assert state[t][0] == s, f"at {t} s the pause state is {state[t][0]}, not {s}"
assert state[5.3][1] is False and state[1.2][1] is True, "isPaused should be set through the pause and cleared after the resume"
# the panel waits off screen while Tavo takes the pose, then slides in from the left over its fade and stays
xs = [state[t][3] for t in (1.2, 1.9, 2.0, 2.1, 2.9)]
assert xs[0] == -1400 and xs[-1] == 0, f"the panel should wait at -1400 and end at 0: {xs}"
assert all(a <= b for a, b in zip(xs, xs[1:])) and any(-1400 < x < 0 for x in xs), f"the panel did not slide in: {xs}"
assert state[5.3][3] == -1400, "the resumed panel should be back off screen"
# the hand reaches for its target while paused, and the target moves with the pointer (right and up, then left and down)
for t in (2.9, 4.1):
    d = math.dist(pose[(t, hand)], pose[(t, "Tavo/Hand Target")])
    assert d < 0.03, f"at {t} s the hand is {d:.3f} m from its target"
a, b = pose[(2.9, "Tavo/Hand Target")], pose[(4.1, "Tavo/Hand Target")]
assert a[0] - b[0] > 0.02 and a[1] - b[1] > 0.01, f"the hand target did not follow the pointer: {a} then {b}"
assert state[0.9][2] < 0.01 and state[4.4][2] > 0.95, "the arm's weight should rise from 0 to nearly 1 while paused"
loads = re.findall(r'INFO: Scene loaded: (.+)', text)
assert loads[-2:] == ["Loading Scene", "VSMenu"], f"the panel's Main Menu button did not lead to the menu: {loads}"
print("hand at target; panel slid", xs, "; scenes", loads)
PY

# the pause pose with the panel, in a window: the panel's buttons are readable and the reaching hand is in view; after
# the resume the hand is down again
window --scene "Version 0.5 ALPHA" --seconds 6 --input tools/ci/pause.input --log out/window-pause.log \
  --screenshot out/pause.png@3.9 --screenshot out/pause-resumed.png@5.95 > /dev/null
[ -z "$(errors_in out/window-pause.log)" ] || { errors_in out/window-pause.log; fail "the window run of tools/ci/pause.input logged errors"; }
png out/pause.png --mean 470 540 810 575 30 36 51 20 --glyphs 500 160 780 530 150 5 \
  --share 700 520 1000 720 238 178 140 40 0.1 1 \
  || fail "the paused home shows no pause panel with its buttons, or no hand reaching out (out/pause.png)"
png out/pause-resumed.png --share 700 520 1000 720 238 178 140 40 0 0.01 --differs out/pause.png 470 140 810 580 0.5 1 \
  || fail "after resuming, the panel or the reaching hand is still in view (out/pause-resumed.png)"

# the plain pause of the Timeline Test scene: the sliding box stands while paused and moves again after Resume; the
# panel's Main Menu button leads to the menu
run --headless --scene "Timeline Test" --seconds 12 --input tools/ci/pause-plain.input --log out/pause-plain.log \
  --probe Box@1.5 --probe Box@2.5 --probe Box@3.5 --probe Box@4.0 > /dev/null
[ -z "$(errors_in out/pause-plain.log)" ] || { errors_in out/pause-plain.log; fail "the plain pause logged errors"; }
python3 - out/pause-plain.log <<'PY' || fail "the plain pause in tools/ci/pause-plain.input did not stop time, resume, or lead to the menu (out/pause-plain.log)"
import re, sys
text = open(sys.argv[1]).read()
box = [float(x) for x in re.findall(r'\[probe\] Box pos=\(([-\d.]+),', text)]
assert len(box) == 4, box
assert box[0] == box[1], f"the box moved while the game was paused: {box}"
assert box[2] != box[1] and box[3] != box[2], f"the box did not move again after Resume: {box}"
loads = re.findall(r'INFO: Scene loaded: (.+)', text)
assert loads[-2:] == ["Loading Scene", "VSMenu"], loads
print("box", box, "; scenes", loads)
PY
