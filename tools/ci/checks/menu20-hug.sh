# Q at Nela: the hug timeline raises her arms, holds her in Interacting while it plays, and hands both back: her arm
# at rest and her state Idle afterwards, and the player walks away.
arm="Nela/Rig/Hips/Spine/Chest/LeftShoulder/LeftUpperArm"
run --headless --lang en --scene "Version 0.5 ALPHA" --seconds 14 --input tools/ci/hug.input --log out/menu20-hug.log \
  --probe "$arm@6.9" --probe "$arm@8.2" --probe "$arm@11" --probe Nela@8 --probe Nela@10.5 --probe Tavo@10.5 --probe Tavo@13.9
clean_log out/menu20-hug.log "the hug run logged errors"
python3 - out/menu20-hug.log <<'PY' || fail "Q at Nela: the hug did not play or did not hand both characters back (out/menu20-hug.log)"
import re, sys
log = open(sys.argv[1], encoding="utf-8").read()
arm = re.findall(r"\[probe\] Nela/Rig/\S+LeftUpperArm pos=\([^)]*\) euler=\(([-\d.]+), ([-\d.]+), ([-\d.]+)\)", log)
nela = re.findall(r"\[probe\] Nela pos=.*?NelaManager.state=(\w+)", log)
tavo = re.findall(r"\[probe\] Tavo pos=\(([-\d.]+), [-\d.]+, ([-\d.]+)\)", log)
def ang(a, b):
    return min(abs(a - b) % 360, 360 - abs(a - b) % 360)
ok = len(arm) == 3 and len(nela) == 2 and len(tavo) == 2
if ok:
    before, mid, after = [tuple(map(float, e)) for e in arm]
    raised = max(ang(m, b) for m, b in zip(mid, before))
    back = max(ang(a, b) for a, b in zip(after, before))
    walked = abs(float(tavo[1][0]) - float(tavo[0][0])) + abs(float(tavo[1][1]) - float(tavo[0][1]))
    print(f"arm raised {raised:.1f} deg mid-hug, {back:.1f} deg from rest after; Nela {nela}; Tavo walked {walked:.2f}")
    ok = raised > 30 and back < 10 and nela == ["Interacting", "Idle"] and walked > 0.5
sys.exit(0 if ok else 1)
PY
