# The frame's table prints, in the order the frame runs: a content author reads it to know what sees whose result.
echo "-- --phases: the frame's phases and their handlers in order"
rc=0
dotnet run --project src/app --no-build -- --phases > out/phases.txt 2> out/phases.err || rc=$?
[ "$rc" = 0 ] || { cat out/phases.err; fail "--phases gave exit $rc, not 0"; }
python3 - out/phases.txt <<'PY' || { cat out/phases.txt; fail "--phases did not print the frame's phases in their order (out/phases.txt)"; }
import sys
lines = [l.rstrip("\n") for l in open(sys.argv[1])]
table = {l.split(":", 1)[0].split(" (")[0]: l.split(": ", 1)[1] for l in lines[1:] if ": " in l}
order = ["Input", "FixedUpdate", "Physics", "Triggers", "FixedRoutines", "Update", "Routines", "Navigation", "Animators",
         "LateUpdate", "Audio", "IK", "Faces", "Deform", "UILayout", "Draw", "ImmediateGUI", "EndOfFrame", "SceneLoads"]
names = [l.split(":", 1)[0].split(" (")[0] for l in lines[1:]]
assert names == order, f"phases {names}"
# who must see whose result: each handler list must hold these in this order
wanted = {
    "Input": ["input", "UI pointer"],
    "Update": ["Update", "scheduled calls"],
    "Audio": ["audio", "audio device"],
    "IK": ["IK solvers", "face camera"],
    "Faces": ["speech mouth"],
    "Deform": ["skinning", "overlay meshes"],
    "Draw": ["navigation view", "render"],
    "EndOfFrame": ["routines", "probes"],
}
for phase, handlers in wanted.items():
    got = [h.split(" (")[0] for h in table[phase].split(", ")]
    at = [got.index(h) if h in got else -1 for h in handlers]
    assert -1 not in at and at == sorted(at), f"{phase}: {got}, wanted {handlers} in this order"
print(f"{len(names)} phases in order; {sum(len(v) for v in wanted.values())} handlers where they must be")
PY
rc=0
dotnet run --project src/app --no-build -- --phases --bench 10 > /dev/null 2> out/phases-bench.err || rc=$?
[ "$rc" = 2 ] && grep -qF -- "--phases and --bench cannot be used together" out/phases-bench.err \
  || { cat out/phases-bench.err; fail "--phases with --bench gave exit $rc without naming both"; }
