# The menu music runs through its loop point (48 s) without a dip.
echo "-- the menu music: no dip where the loop starts again"
run --headless --alternate off --scene VSMenu --seconds 53 --log out/audio-menu-loop.log --audio-out out/audio-menu-loop.wav > /dev/null
[ -z "$(errors_in out/audio-menu-loop.log)" ] || { errors_in out/audio-menu-loop.log; fail "the menu run logged errors"; }
python3 - out/audio-menu-loop.wav <<'PY' || fail "the menu music dips at its loop point (out/audio-menu-loop.wav)"
import math, statistics, struct, sys, wave
w = wave.open(sys.argv[1]); rate, ch = w.getframerate(), w.getnchannels()
raw = w.readframes(w.getnframes())
vals = struct.unpack(f"<{len(raw) // 2}h", raw)
mono = [sum(vals[i:i + ch]) / (ch * 32768.0) for i in range(0, len(vals) - ch + 1, ch)]
def level(a):
    seg = mono[int(a * rate):int((a + 0.25) * rate)]
    p = sum(v * v for v in seg) / len(seg)
    return 10 * math.log10(p) if p > 0 else -200.0
# the music starts with the scene: past its fade-in, through the loop point at 48 s
body = [level(i / 4) for i in range(4 * 4, 4 * 46)]
seam = [(i / 4, level(i / 4)) for i in range(4 * 46, 4 * 52)]
typical = statistics.median(body)
low_t, low = min(seam, key=lambda s: s[1])
print(f"music {typical:.1f} dBFS (median of 0.25 s from 4 to 46 s), quietest 0.25 s from 46 to 52 s: {low:.1f} dBFS at {low_t:.2f} s")
assert typical > -35, "the menu music should be playing"
assert low >= typical - 6, "the loop point should not dip more than 6 dB below the music's usual level"
PY
