# Nela after conversations, against walls and in every room: she follows again once a conversation has ended, she
# never walks off for good after a point she cannot reach, and where she stops she stands 1.2 to 2 m from Tavo and
# out of his camera's view (its half-width is 48.5 degrees at 16:9; she keeps more than 58 degrees off its axis).
# shellcheck shell=bash

nela_probes() { local p=(); for t in "$@"; do p+=(--probe "Nela@$t" --probe "Tavo@$t" --probe "Tavo/Head/Camera@$t"); done; echo "${p[@]}"; }

# reads the probes of a log and checks each stop given as TIME:ROOM; a stop must also hold a second later
nela_check_stops() {
  python3 - "$@" <<'PY'
import re, sys, math
log, stops = sys.argv[1], sys.argv[2:]
rooms = {"living room": (-4, -5, 4, 5), "kitchen": (4, -5, 10, 1), "study": (4, 1, 10, 11), "bedroom": (-4, 5, 4, 11)}
rows = {}
for t, path, pos, eul, rest in re.findall(r'\[\s*([\d.]+)s[^\]]*\] INFO: \[probe\] (\S+) pos=\(([^)]*)\) euler=\(([^)]*)\)(.*)', open(log).read()):
    rows.setdefault(round(float(t), 1), {})[path] = (tuple(map(float, pos.split(', '))), tuple(map(float, eul.split(', '))), rest)
def at(t):
    r = rows.get(round(t, 1))
    assert r and {"Nela", "Tavo", "Tavo/Head/Camera"} <= r.keys(), f"no probes at {t} s in {log}"
    return r
def inside(p, room):
    x0, z0, x1, z1 = rooms[room]
    return x0 < p[0] < x1 and z0 < p[2] < z1
ok = True
for stop in stops:
    t, room = stop.split(":")
    t = float(t)
    r, later = at(t), at(t + 1)
    nela, tavo, (eye, eul, _) = r["Nela"][0], r["Tavo"][0], r["Tavo/Head/Camera"]
    state = re.search(r'NelaManager\.state=(\w+)', r["Nela"][2]).group(1)
    dist = math.hypot(nela[0] - tavo[0], nela[2] - tavo[2])
    yaw = math.radians(eul[1])
    v = (nela[0] - eye[0], nela[2] - eye[2])
    off = math.degrees(math.acos(max(-1.0, min(1.0, (v[0] * math.sin(yaw) + v[1] * math.cos(yaw)) / math.hypot(*v)))))
    moved = math.dist(nela, later["Nela"][0])
    print(f"{t:5.1f} s {room}: Nela {state} at ({nela[0]:.2f}, {nela[2]:.2f}), {dist:.2f} m from Tavo, {off:.0f} degrees off his view, moved {moved:.2f} m in 1 s")
    checks = [(inside(tavo, room), f"Tavo is not in the {room}"), (inside(nela, room), f"she is not in the {room}"),
              (state == "Idle", f"she is {state}, not Idle"), (moved < 1e-3, "she is still moving"),
              (1.2 <= dist <= 2.0, "she does not stand 1.2 to 2 m from Tavo"), (off > 58, "she stands in front of his camera")]
    for good, why in checks:
        if not good:
            print(f"  {why}"); ok = False
sys.exit(0 if ok else 1)
PY
}

echo "-- after the photograph conversation she follows Tavo into the kitchen"
# shellcheck disable=SC2046
run --headless --alternate off --scene "Version 0.5 ALPHA" --seconds 33 --input tools/ci/talk-follow.input --log out/nela-talk-follow.log \
  $(nela_probes 31 32) > /dev/null
[ -z "$(errors_in out/nela-talk-follow.log)" ] || { errors_in out/nela-talk-follow.log; fail "the conversation-then-follow run logged errors"; }
grep -qF "[DialogueTree] Finished 'Photo Frame'" out/nela-talk-follow.log || fail "the photograph conversation in tools/ci/talk-follow.input did not finish"
nela_check_stops out/nela-talk-follow.log 31:kitchen \
  || fail "after the photograph conversation Nela did not follow Tavo into the kitchen (tools/ci/talk-follow.input, out/nela-talk-follow.log)"

echo "-- with his back to the east wall she ends Idle in his room"
# shellcheck disable=SC2046
run --headless --alternate off --scene "Version 0.5 ALPHA" --seconds 12 --input tools/ci/back-to-wall.input --log out/nela-wall.log \
  $(nela_probes 10 11) > /dev/null
[ -z "$(errors_in out/nela-wall.log)" ] || { errors_in out/nela-wall.log; fail "the back-to-the-wall run logged errors"; }
python3 - out/nela-wall.log <<'PY' || fail "Tavo did not stand with his back to the living room's east wall in tools/ci/back-to-wall.input"
import re, sys
x = [float(p.split(', ')[0]) for p in re.findall(r'\[probe\] Tavo pos=\(([^)]*)\)', open(sys.argv[1]).read())]
assert x and min(x) > 3.6, x
PY
nela_check_stops out/nela-wall.log 10:"living room" \
  || fail "with Tavo's back to the east wall Nela did not end Idle beside him in the living room (tools/ci/back-to-wall.input, out/nela-wall.log)"

echo "-- in every room, with Tavo turned to face her as she comes, she stops beside him, not in his face"
# shellcheck disable=SC2046
run --headless --alternate off --scene "Version 0.5 ALPHA" --seconds 37 --input tools/ci/rooms-follow.input --log out/nela-rooms.log \
  $(nela_probes 7 8 17 18 26.5 27.5 35 36) > /dev/null
[ -z "$(errors_in out/nela-rooms.log)" ] || { errors_in out/nela-rooms.log; fail "the walk through the rooms logged errors"; }
nela_check_stops out/nela-rooms.log 7:"living room" 17:kitchen 26.5:study 35:bedroom \
  || fail "Nela did not stop 1.2 to 2 m from Tavo and out of his view in every room (tools/ci/rooms-follow.input, out/nela-rooms.log)"
