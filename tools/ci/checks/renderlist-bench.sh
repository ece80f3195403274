# What the home's frame draws, from the render list the engine builds: headless, the last frame's list is counted (the
# glow adds its passes), and looking down at the floor leaves most of the room out of view, so far fewer draws; in a window, the bench prints the same counts and the game's frame against the same lists replayed through
# plain calls, and neither allocates. Sourced by .ci/run with run, fail and errors_in at hand.

echo "== render list: the home's draws are culled and counted; the window bench sets the game against a bare replay"
run --headless --scene "Version 0.5 ALPHA" --bench 120 --log out/renderlist-bench.log > out/renderlist-bench.txt
clean_log out/renderlist-bench.log "the headless render-list bench"
run --headless --scene "Version 0.5 ALPHA" --bench 300 --input tools/ci/look-down.input --log out/renderlist-down.log > out/renderlist-down.txt
clean_log out/renderlist-down.log "the headless render-list bench looking down"
python3 - out/renderlist-bench.txt out/renderlist-down.txt <<'PY' || fail "the home's render list is not culled and counted (out/renderlist-bench.txt, out/renderlist-down.txt)"
import re, sys
def counts(path):
    m = re.search(r'^bench: draws (\d+) triangles (\d+) vertices (\d+) passes (\d+) \(.* of (\d+) renderers enabled', open(path).read(), re.M)
    assert m, f"no render-list line in {path}"
    return tuple(map(int, m.groups()))
draws, tris, verts, passes, enabled = counts(sys.argv[1])
down = counts(sys.argv[2])[0]
print(f"headless: {draws} draws of {enabled} renderers, {tris} triangles, {verts} vertices, {passes} passes; looking down {down} draws")
assert 0 < draws <= enabled * 2, "the start view draws the renderers in view (and their outlines)"
assert tris >= draws and verts >= draws, "every draw has triangles and vertices"
assert passes >= 2, "the camera's pass and the glow's passes"
assert down < draws / 2, "looking at the floor should leave most of the room outside the view: culling"
assert "allocated: 0 B/frame" in open(sys.argv[1]).read(), "building the list allocates"
PY

# the window bench of .ci/run when it ran, else one of our own
bench=out/bench-window.txt
if [ ! -s "$bench" ]; then
  bench=out/renderlist-window.txt
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/app --no-build -- --prefs out/ci-prefs.json --alternate off \
    --bench 60 --scene "Version 0.5 ALPHA" > "$bench" 2> out/renderlist-window.err
fi
python3 - "$bench" out/renderlist-bench.txt <<'PY' || fail "the window bench does not show the render list's counts and the bare replay ($bench)"
import re, sys
text, headless = open(sys.argv[1]).read(), open(sys.argv[2]).read()
m = re.search(r'^bench: draws (\d+) triangles (\d+) vertices (\d+) passes (\d+)$', text, re.M)
assert m, "no render-list line in the window bench"
draws, tris, verts, passes = map(int, m.groups())
h = re.search(r'^bench: draws (\d+) triangles (\d+)', headless, re.M)
ratio = re.search(r'^bench: game/bare (\d+\.\d\d)$', text, re.M)
bare = re.search(r'^bench: bare ms +p50 ([\d.]+)', text, re.M)
assert ratio and bare, "no bare replay in the window bench"
print(f"window: {draws} draws, {tris} triangles, {passes} passes; bare p50 {bare.group(1)} ms, game/bare {ratio.group(1)}")
assert draws > 0 and tris > 0 and passes >= 2, "the window drew nothing from the list"
assert float(bare.group(1)) > 0 and float(ratio.group(1)) > 0, "the bare replay was not timed"
# the same start view headless and in a window: within a few draws (Nela walks up meanwhile)
assert abs(draws - int(h.group(1))) <= 10, f"the window drew {draws} draws, the headless list has {h.group(1)}"
assert "allocated: 0 B/frame" in text, "the window bench with its replay allocates"
PY
