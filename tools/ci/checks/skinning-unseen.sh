# Skinning costs only what is seen: turned away from Nela, none of her meshes is deformed (nor Tavo's hidden face);
# turned onto her, all of hers that the view holds are. The bench counts the meshes deformed and left alone each frame.
echo "== skinning: meshes no camera sees are not deformed"
for view in turn-away turn-to-nela; do
  run --headless --prefs out/skinning-prefs.json --scene "Version 0.5 ALPHA" --bench 60 --input tools/ci/$view.input \
    --probe "Nela@0.5" --probe "Tavo/Head/Camera@0.5" --log out/skinning-$view.log > out/skinning-$view.txt
  [ -z "$(errors_in out/skinning-$view.log)" ] || { errors_in out/skinning-$view.log; fail "the skinning bench ($view) logged errors"; }
done
python3 - out/skinning-turn-away.log out/skinning-turn-away.txt out/skinning-turn-to-nela.log out/skinning-turn-to-nela.txt <<'PY' || fail "skinning does not follow what the camera sees (out/skinning-*.txt, out/skinning-*.log)"
import math, re, sys
def view(log, bench):
    text = open(log).read()
    nela = re.search(r'\[probe\] Nela pos=\(([^)]*)\)', text)
    cam = re.search(r'\[probe\] Tavo/Head/Camera pos=\(([^)]*)\) euler=\(([^)]*)\)', text)
    counts = re.search(r'^bench: skinned meshes a frame: ([\d.]+) deformed, ([\d.]+) unseen, of (\d+)$', open(bench).read(), re.M)
    assert nela and cam and counts, f"no probes or no skinning line in {log} / {bench}"
    n = list(map(float, nela.group(1).split(', '))); c = list(map(float, cam.group(1).split(', ')))
    yaw = math.radians(float(cam.group(2).split(', ')[1]))
    # the angle between where the camera looks (yaw about +y, +z forward) and where Nela stands
    dx, dz = n[0] - c[0], n[2] - c[2]
    angle = math.degrees(math.acos((math.sin(yaw) * dx + math.cos(yaw) * dz) / math.hypot(dx, dz)))
    return angle, float(counts.group(1)), float(counts.group(2)), int(counts.group(3))
away, onto = view(sys.argv[1], sys.argv[2]), view(sys.argv[3], sys.argv[4])
print(f"turned away ({away[0]:.0f} degrees off Nela): {away[1]:.2f} deformed, {away[2]:.2f} unseen of {away[3]}; "
      f"turned onto her ({onto[0]:.0f} degrees): {onto[1]:.2f} deformed, {onto[2]:.2f} unseen")
assert away[0] > 150 and onto[0] < 30, f"the scripts no longer turn away from her and onto her: {away[0]:.0f}, {onto[0]:.0f} degrees"
assert away[3] == onto[3] == 10, f"the home should hold 10 skinned meshes (5 a figure): {away[3]}, {onto[3]}"
# behind him: her five meshes and his own hidden face are left alone every frame
assert away[2] >= 6, f"turned away from Nela, {away[2]:.2f} meshes a frame were left alone, not her 5 and Tavo's face"
# in front of him: all of hers are deformed (his face stays hidden, his shoes may be below the view)
assert onto[1] >= away[1] + 5 and onto[2] <= 2, f"turned onto Nela, only {onto[1]:.2f} meshes a frame were deformed"
PY
