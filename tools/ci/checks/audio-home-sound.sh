# What is heard at home: each room's own ambience bed, and the kitchen radio from where it stands.
# Sourced by .ci/run with run, fail and errors_in at hand; writes under out/.

echo "-- each room has a quiet bed of its own: heard in every room, the fridge's hum only in the kitchen"
probes=(); for t in 0.8 2.8 4.5 5.8 8.0 10.5 12.4 13.8; do probes+=(--probe "Tavo@$t"); done
run --headless --alternate off --scene "Version 0.5 ALPHA" --seconds 17 --input tools/ci/bench-walk.input \
  --log out/audio-rooms.log --audio-out out/audio-rooms.wav "${probes[@]}" > /dev/null
[ -z "$(errors_in out/audio-rooms.log)" ] || { errors_in out/audio-rooms.log; fail "the walk through the rooms logged errors"; }
python3 - out/audio-rooms.log out/audio-rooms.wav <<'PY' || fail "the rooms' ambience is not as expected (out/audio-rooms.wav, probes in out/audio-rooms.log)"
import math, re, struct, sys, wave
rows = [(float(t), float(x), float(z)) for t, x, z in
        re.findall(r'\[\s*([\d.]+)s[^\]]*\] INFO: \[probe\] Tavo pos=\(([-\d.]+), [-\d.]+, ([-\d.]+)\)', open(sys.argv[1]).read())]
assert len(rows) == 8, rows
rooms = {"Living Room": (-4, -5, 4, 5), "Kitchen": (4, -5, 10, 1), "Study": (4, 1, 10, 11), "Bedroom": (-4, 5, 4, 11)}
def room_of(x, z): return next((n for n, (x0, z0, x1, z1) in rooms.items() if x0 + 0.6 < x < x1 - 0.6 and z0 + 0.6 < z < z1 - 0.6), None)
w = wave.open(sys.argv[2]); rate, ch = w.getframerate(), w.getnchannels()
raw = w.readframes(w.getnframes())
vals = struct.unpack(f"<{len(raw) // 2}h", raw)
mono = [sum(vals[i:i + ch]) / (ch * 32768.0) for i in range(0, len(vals) - ch + 1, ch)]
def db(p): return 10 * math.log10(p) if p > 0 else -200.0
def level(seg): return db(sum(v * v for v in seg) / len(seg))
def hum(seg, hz=100.0):
    # Goertzel: the share of the window's power at the fridge's hum
    k = 2 * math.cos(2 * math.pi * hz / rate); s1 = s2 = 0.0
    for v in seg: s1, s2 = v + k * s1 - s2, s1
    p = (s1 * s1 + s2 * s2 - k * s1 * s2) * 2 / len(seg) ** 2
    return db(p) - level(seg)
seen = {}
for (t0, x0, z0), (t1, x1, z1) in zip(rows[::2], rows[1::2]):
    room = room_of(x0, z0)
    assert room and room == room_of(x1, z1), f"Tavo should be inside one room from {t0} to {t1} s: ({x0}, {z0}) -> ({x1}, {z1})"
    seg = mono[int(t0 * rate):int(t1 * rate)]
    seen[room] = (level(seg), hum(seg))
    print(f"{room:12s} {t0:5.2f}-{t1:5.2f} s: {seen[room][0]:6.1f} dBFS, hum at 100 Hz {seen[room][1]:6.1f} dB of it")
assert set(seen) == set(rooms), f"the walk should pass through all four rooms, it passed {sorted(seen)}"
for room, (lv, _) in seen.items():
    assert -50 <= lv <= -30, f"the {room}'s bed should be heard and quiet (-50 to -30 dBFS), it is {lv:.1f}"
others = max(h for r, (_, h) in seen.items() if r != "Kitchen")
assert seen["Kitchen"][1] > others + 10, "the fridge's hum should be the kitchen's own, not heard all over the home"
PY

echo "-- the kitchen radio: E switches its tune on, louder beside it than from the living room"
run --headless --alternate off --scene "Version 0.5 ALPHA" --seconds 17 --input tools/ci/radio-far.input \
  --log out/audio-radio.log --audio-out out/audio-radio.wav --probe Tavo@8 --probe Tavo@15.5 > /dev/null
[ -z "$(errors_in out/audio-radio.log)" ] || { errors_in out/audio-radio.log; fail "the radio run logged errors"; }
grep -qF "INFO: [AudioToggle] Playing Radio. (context: Radio)" out/audio-radio.log || fail "E at the kitchen radio (tools/ci/radio-far.input) did not switch it on"
python3 - out/audio-radio.log out/audio-radio.wav <<'PY' || fail "the radio is not heard from where it stands (out/audio-radio.wav, probes in out/audio-radio.log)"
import math, re, struct, sys, wave
pos = [tuple(map(float, p.split(', '))) for p in re.findall(r'\[probe\] Tavo pos=\(([^)]*)\)', open(sys.argv[1]).read())]
assert len(pos) == 2, pos
radio = (9.5, 1.02, -1.2)
near, far = (math.dist(p, radio) for p in pos)
assert near < 2 and far > 5, f"Tavo should stand beside the radio, then far from it: {near:.1f} m, {far:.1f} m"
w = wave.open(sys.argv[2]); rate, ch = w.getframerate(), w.getnchannels()
raw = w.readframes(w.getnframes())
vals = struct.unpack(f"<{len(raw) // 2}h", raw)
mono = [sum(vals[i:i + ch]) / (ch * 32768.0) for i in range(0, len(vals) - ch + 1, ch)]
def level(a, b):
    seg = mono[int(a * rate):int(b * rate)]
    p = sum(v * v for v in seg) / len(seg)
    return 10 * math.log10(p) if p > 0 else -200.0
off, on, away = level(6.2, 7.2), level(7.6, 9.4), level(14.5, 16.8)
print(f"before E {off:.1f} dBFS, beside it playing {on:.1f} dBFS ({near:.1f} m), from the living room {away:.1f} dBFS ({far:.1f} m)")
assert on >= off + 8, "switched on, the radio should stand well above the room's bed"
assert on >= away + 6, "the radio should be louder beside it than from the next room"
PY
