# A conversation in the home allocates (almost) nothing: its lines reuse one line object and each speaker's colours are
# read once, so talking leaves the collector nothing to stop the game for. Bytes, not times: they do not depend on how
# busy the machine is.
echo "-- talking in the home: under 100 B a frame over the benchmark"
run --headless --bench 1500 --scene "Version 0.5 ALPHA" --input tools/ci/talk.input --log out/talk-bench.log > out/talk-bench.txt
grep -E "^(bench|allocated)" out/talk-bench.txt
clean_log out/talk-bench.log "the talking benchmark"
python3 - out/talk-bench.txt out/talk-bench.log <<'PY' || fail "talking in the home allocates 100 B a frame or more, or the talk did not happen (out/talk-bench.txt, out/talk-bench.log)"
import re, sys
bench, log = open(sys.argv[1]).read(), open(sys.argv[2]).read()
lines = re.findall(r"\[DialogueManager\] Playing voice \| Node=(Photo \d)", log)
print(f"lines spoken during the bench: {', '.join(lines) or 'none'}")
# the whole conversation falls inside the measured frames, or its bytes would not be counted
assert len(set(lines)) >= 4, "the photograph's conversation should be spoken, all four lines"
assert "[DialogueTree] Finished 'Photo Frame'" in log, "the conversation should end within the benchmark"
m = re.search(r"^allocated: (\d+) B/frame \((\d+) B over (\d+) frames\)", bench, re.M)
assert m, "the benchmark printed no allocation line"
per, total, frames = map(int, m.groups())
assert frames >= 1200, f"only {frames} frames were measured"
assert per < 100, f"{per} B/frame ({total} B over {frames} frames)"
PY
