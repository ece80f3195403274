# What is seen in 3D. Headless first: a fade while Tavo stands in Nela draws her face with the depth pre-pass, and leaves
# her face overlay with its own material afterwards (a destroyed one draws her head as a white shell).
echo "== seen in 3D: Nela's fade keeps her face overlay's material and blends only her nearest surface"
probes=(); for t in $(LC_ALL=C seq 7 0.25 12.75); do probes+=(--probe "Nela@$t" --probe "Nela/Rig/Face@$t" --probe "Nela/Rig/Face/Face Overlay@$t"); done
run --headless --alternate off --scene "Version 0.5 ALPHA" --seconds 13 --input tools/ci/fade-face.input --log out/render-fade.log \
  "${probes[@]}" > /dev/null
[ -z "$(errors_in out/render-fade.log)" ] || { errors_in out/render-fade.log; fail "the fade run logged errors"; }
python3 - out/render-fade.log <<'PY' || fail "Nela's fade left her face wrong in tools/ci/fade-face.input (out/render-fade.log has the probes)"
import re, sys
text = open(sys.argv[1]).read()
alpha = [float(a) for a in re.findall(r'\[probe\] Nela pos=.*currentAlpha=([\d.]+)', text)]
draw = r'MeshRenderer\.(material=(?:"[^"]*"|none)(?: transparent=\w+ prepass=\w+)?)'
face = re.findall(r'\[probe\] Nela/Rig/Face pos=.*' + draw, text)
overlay = re.findall(r'\[probe\] Nela/Rig/Face/Face Overlay pos=.*' + draw, text)
assert len(alpha) == len(face) == len(overlay) == 24, (len(alpha), len(face), len(overlay))
faded = [i for i, a in enumerate(alpha) if a < 0.99]
assert faded, f"she should fade while Tavo stands in her: {alpha}"
after = [i for i in range(faded[0], 24) if alpha[i] == 1.0]
assert after, f"she should be opaque again once he has left her: {alpha}"
i = after[-1]
print(f"alpha down to {min(alpha):.2f} (faded at {len(faded)} probes); after: face {face[i]}, overlay {overlay[i]}")
for k in faded:
    assert "transparent=true prepass=true" in face[k] and "prepass=true" in overlay[k], \
        f"faded to {alpha[k]}, her face and its overlay should blend after a depth pre-pass: {face[k]}; {overlay[k]}"
assert face[i] == 'material="Face" transparent=false prepass=false', f"her face should be back on its own opaque material: {face[i]}"
assert overlay[i].startswith('material="Face Overlay (Instance)"') and "prepass=false" in overlay[i], \
    f"her face overlay should draw with its own material again, not a destroyed one (a white head): {overlay[i]}"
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
