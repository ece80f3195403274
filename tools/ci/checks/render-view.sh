# What is seen in 3D. Headless first: a fade while Tavo stands in Nela draws her face with the depth pre-pass, and leaves
# her face overlay with its own material afterwards (a destroyed one draws her head as a white shell).
echo "== seen in 3D: Nela's fade keeps her face overlay's material and blends only her nearest surface"
probes=(); for t in 8.1 8.3 8.5 8.7 8.9; do probes+=(--probe "Nela@$t" --probe "Nela/Rig/Face@$t"); done
run --headless --alternate off --scene "Version 0.5 ALPHA" --seconds 11 --input tools/ci/fade-view.input --log out/render-fade.log \
  "${probes[@]}" --probe "Nela/Rig/Face/Face Overlay@10.9" --probe "Nela/Rig/Face@10.9" > /dev/null
[ -z "$(errors_in out/render-fade.log)" ] || { errors_in out/render-fade.log; fail "the fade run logged errors"; }
python3 - out/render-fade.log <<'PY' || fail "Nela's fade in tools/ci/fade-view.input left her face wrong (out/render-fade.log has the probes)"
import re, sys
text = open(sys.argv[1]).read()
alpha = [float(a) for a in re.findall(r'\[probe\] Nela pos=.*currentAlpha=([\d.]+)', text)]
face = re.findall(r'\[probe\] Nela/Rig/Face pos=.*MeshRenderer\.(material=(?:"[^"]*"|none)(?: transparent=\w+ prepass=\w+)?)', text)
overlay = re.findall(r'\[probe\] Nela/Rig/Face/Face Overlay pos=.*MeshRenderer\.(material=.*)', text)
print(f"alpha while he stands in her: {min(alpha):.2f}; face then {face[:5]}; afterwards face {face[5:]}, overlay {overlay}")
assert len(alpha) == 5 and len(face) == 6 and len(overlay) == 1, (alpha, face, overlay)
assert min(alpha) < 0.99, "she should fade while Tavo stands in her"
for a, f in zip(alpha, face):
    if a < 0.99: assert "transparent=true prepass=true" in f, f"faded at {a}, her face should blend after a depth pre-pass: {f}"
assert face[5] == 'material="Face" transparent=false prepass=false', f"her face should be back on its own opaque material: {face[5]}"
assert overlay[0].startswith('material="Face Overlay (Instance)"') and "prepass=false" in overlay[0], \
    f"her face overlay should draw with its own material again, not a destroyed one (a white head): {overlay[0]}"
PY

# Then in a real window: aiming at the bowl outlines it with a clean rim (no glare, black arcs or cyan
# fringes), and the lowest pitch shows the body from outside. The window runs on real frame time, so the scripts stand
# where the same view comes however fast the frames are (pressed against the table; standing still), and the
# screenshots come well after the last move.
echo "== seen in 3D: the bowl's outline is a rim; looking down shows no inside of the body"
rm -f out/render-aim.png out/render-down.png
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/app --no-build -- --prefs out/ci-prefs.json --alternate off \
  --scene "Version 0.5 ALPHA" --seconds 6.5 --input tools/ci/aim-bowl.input --log out/render-aim.log \
  --screenshot out/render-aim.png@6.2 > /dev/null
[ -z "$(errors_in out/render-aim.log)" ] || { errors_in out/render-aim.log; fail "the window aiming run logged errors"; }
python3 tools/ci/render_pictures.py rim out/render-aim.png || fail "aiming at the bowl does not show a clean rim (out/render-aim.png)"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/app --no-build -- --prefs out/ci-prefs.json --alternate off \
  --scene "Version 0.5 ALPHA" --seconds 3 --input tools/ci/look-down.input --log out/render-down.log \
  --screenshot out/render-down.png@2.5 > /dev/null
[ -z "$(errors_in out/render-down.log)" ] || { errors_in out/render-down.log; fail "the window look-down run logged errors"; }
python3 tools/ci/render_pictures.py lookdown out/render-down.png || fail "looking down shows the inside of Tavo's body (out/render-down.png)"
