# Upload ahead: while the loading screen shows, the home's meshes (each figure's own skinned copy too) and textures go
# to the graphics device in budgeted steps, so the frame that first draws the home does not upload them. Reads the
# real-time window run of loading-background.sh (sourced before this file) or makes its own.
# shellcheck shell=bash

echo "== loading2: the home's meshes and textures are uploaded before it switches in (window)"
if [ ! -s out/loading-window.log ]; then
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/app --no-build -- --prefs out/ci-prefs.json --alternate off --seed 1 \
    --seconds 28 --input tools/ci/load-home.input --log out/loading-window.log > /dev/null
  clean_log out/loading-window.log "the window road through the loading screen"
fi
python3 - out/loading-window.log <<'PY' || fail "the home's meshes and textures were not uploaded ahead of its switch (out/loading-window.log)"
import re, sys
text = open(sys.argv[1]).read()
m = re.search(r"INFO: Scene 'Version 0\.5 ALPHA': (\d+) meshes and textures were uploaded ahead, over (\d+) frames\.", text)
assert m, "no upload-ahead line for the home"
n, frames = int(m.group(1)), int(m.group(2))
# Tavo's and Nela's skinned parts alone are ten meshes
assert n >= 10 and frames >= 1, f"only {n} items uploaded ahead"
loaded = text.find("INFO: Scene loaded: Version 0.5 ALPHA")
assert 0 <= loaded < m.start(), "the upload line is not that of the home's background load"
print(f"loading2: {n} meshes and textures of the home uploaded ahead over {frames} frames")
PY
