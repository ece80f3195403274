# A short soak: two minutes of seeded random play in the home, over two seeds played side by side. Nothing may log
# an error, an exception or a warning, each run must reach its end, and the player must keep moving on every key,
# standing on the floor. Sourced by .ci/run with run, fail and clean_log at hand.

soak_seeds=(11 23)
soak_seconds=60
pids=()
for seed in "${soak_seeds[@]}"; do
  python3 tools/ci/player_soak.py script "$seed" "$soak_seconds" "out/soak-$seed.input"
  run --headless --alternate off --seed "$seed" --scene "Version 0.5 ALPHA" --seconds $((soak_seconds + 1)) \
    --input "out/soak-$seed.input" --log "out/soak-$seed.log" > "out/soak-$seed.out" 2>&1 &
  pids+=($!)
done
for i in "${!soak_seeds[@]}"; do
  seed=${soak_seeds[$i]}
  wait "${pids[$i]}" || { tail -n 20 "out/soak-$seed.out" >&2; fail "the random play of seed $seed (out/soak-$seed.input) did not end cleanly"; }
done
for seed in "${soak_seeds[@]}"; do
  log="out/soak-$seed.log"
  clean_log "$log" "the random play of seed $seed"
  grep -qE "INFO: Stopped after [0-9]+ frames, $soak_seconds\.[0-9]+s\." "$log" || fail "the random play of seed $seed stopped before its end ($log)"
  python3 tools/ci/player_soak.py check "$log" || fail "in the random play of seed $seed a key no longer moved the player ($log has the probes)"
  python3 - "$log" <<'PY' || fail "in the random play of seed $seed the player left the floor of the home ($log has the probes)"
import re, sys
ys = [float(y) for y in re.findall(r'INFO: \[probe\] Tavo pos=\([^,]+, ([^,]+),', open(sys.argv[1]).read())]
assert ys, "no probes of Tavo"
low, high = min(ys), max(ys)
print(f"soak: {len(ys)} probes of Tavo, height {low:.2f} to {high:.2f} m")
# a jump lifts him about 0.4 m; below the floor he has fallen through it
assert -0.05 < low and high < 1.0, (low, high)
PY
done
