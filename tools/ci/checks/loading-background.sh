# Loading in the background: the home's models and pictures are read, and its walkable field built, off the main
# thread while the loading screen shows, and the home then switches in. Headless (frames wait for the reads, so the
# road takes the frames it always took) and in a window in real time (nothing waits: the reads race the frames).
# Times are the benchmark's: the window run's "load:" line must be there, not fast.
# shellcheck shell=bash

loading_road_check() {
  python3 - "$1" <<'PY'
import re, sys
msgs = [m for m in re.findall(r'\] INFO: (.*)', open(sys.argv[1]).read())]
want = ["Scene loaded: Loading Scene",
        "[LOADING SCREEN] Attempting to load scene: 'Version 0.5 ALPHA'",
        "Scene loaded: Version 0.5 ALPHA",
        "NavMeshSurface on 'Navigation': walkable field built in the background",
        "Scene 'Version 0.5 ALPHA': "]
at = 0
for w in want:
    hit = next((i for i in range(at, len(msgs)) if msgs[i].startswith(w)), None)
    assert hit is not None, f"missing, after the lines before it: {w}"
    at = hit
read = re.search(r"Scene 'Version 0\.5 ALPHA': (\d+) models and pictures were read in the background", "\n".join(msgs))
assert read and int(read.group(1)) >= 2, "the home's models were not read in the background"
print(f"loading: the home switched in with its field and {read.group(1)} files read in the background")
PY
}

echo "== loading: the home is read and built in the background while the loading screen shows (headless)"
run --headless --seconds 20 --input tools/ci/start-game.input --log out/loading-road.log > /dev/null
clean_log out/loading-road.log "the headless road through the loading screen"
loading_road_check out/loading-road.log || fail "the home was not loaded in the background (out/loading-road.log)"

echo "== loading: the same in a window in real time, with its frames timed"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/app --no-build -- --prefs out/ci-prefs.json --alternate off --seed 1 \
  --seconds 28 --input tools/ci/load-home.input --log out/loading-window.log > /dev/null
clean_log out/loading-window.log "the window road through the loading screen"
loading_road_check out/loading-window.log || fail "the home was not loaded in the background in a window (out/loading-window.log)"
grep -E "INFO: load: frames [0-9]+ p99 [0-9.]+ ms worst [0-9.]+ ms over50 [0-9]+ \(into 'Version 0.5 ALPHA'" out/loading-window.log \
  || fail "the window run did not time the home's loading frames (out/loading-window.log)"
