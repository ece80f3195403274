# Switching one lamp off and on in the home: the benchmark's toggle line is there, it switched a lamp, and the switch
# with the UI and physics refresh after it allocates nothing (its times are figures for people, not a gate)
echo "== tracking: switching one object costs no allocation"
run --headless --bench 30 --scene "Version 0.5 ALPHA" > out/tracking-toggle.txt
grep -E "^bench: toggle" out/tracking-toggle.txt
python3 - out/tracking-toggle.txt <<'PY' || fail "switching a lamp off and on in the home is not measured, or allocates"
import re, sys
text = open(sys.argv[1]).read()
m = re.search(r"^bench: toggle us p50 ([\d.]+)  p99 ([\d.]+) \(SetActive off and on of '([^']+)' .*, (\d+) rounds, (\d+) B allocated\)$", text, re.M)
if not m: sys.exit("no toggle line")
path, rounds, allocated = m.group(3), int(m.group(4)), int(m.group(5))
if "Lamp" not in path: sys.exit(f"switched '{path}', not a lamp")
if rounds < 100: sys.exit(f"only {rounds} rounds")
if allocated != 0: sys.exit(f"{allocated} B allocated over {rounds} rounds")
PY
