#!/usr/bin/env python3
"""Loudness of a 16-bit PCM WAV over time, and checks on it.

  wav_stats.py FILE                      prints the RMS (dBFS) of every 0.25 s
  wav_stats.py FILE --loud A B DB        fails unless the RMS from A to B seconds is at least DB dBFS
  wav_stats.py FILE --quiet A B DB       fails unless the RMS from A to B seconds is at most DB dBFS
Checks can be repeated. A window must lie inside the recording: one that reaches past its end fails, so an empty or
cut-short file never passes as quiet. The exit code is 1 when a check fails, 2 on an unknown option, a bad number or
a file that cannot be read."""
import math, struct, sys, wave

def rms_db(frames):
    if not frames: return -200.0
    s = sum(x * x for x in frames) / len(frames)
    return 10 * math.log10(s) if s > 0 else -200.0

def main(argv):
    if len(argv) < 2 or argv[1].startswith("-"): print(__doc__); return 2
    # every check is read before any runs: a typo (--lound) is bad use, never a different check
    checks, args = [], argv[2:]
    while args:
        kind = args[0]
        if kind not in ("--loud", "--quiet"): print(f"wav_stats.py: unknown option '{kind}' (known: --loud, --quiet)"); return 2
        if len(args) < 4: print(f"wav_stats.py: {kind} needs A B DB, got {' '.join(args[1:]) or 'nothing'}"); return 2
        try:
            a, b, db = (float(v) for v in args[1:4])
        except ValueError:
            print(f"wav_stats.py: {kind} {' '.join(args[1:4])}: not numbers"); return 2
        if not all(math.isfinite(v) for v in (a, b, db)) or not 0 <= a < b:
            print(f"wav_stats.py: {kind} {' '.join(args[1:4])}: wanted 0 <= A < B, all finite"); return 2
        checks.append((kind, a, b, db)); args = args[4:]
    try:
        with wave.open(argv[1], "rb") as w:
            if w.getsampwidth() != 2: raise ValueError("not 16-bit PCM")
            rate, ch, n = w.getframerate(), w.getnchannels(), w.getnframes()
            raw = w.readframes(n)
    except (OSError, EOFError, ValueError, wave.Error) as e:
        print(f"{argv[1]}: {e}"); return 2
    # mono mix of the channels, in -1..1
    vals = struct.unpack(f"<{len(raw) // 2}h", raw)
    mono = [sum(vals[i:i + ch]) / (ch * 32768.0) for i in range(0, len(vals) - ch + 1, ch)]
    def window(a, b): return mono[int(a * rate):int(b * rate)]
    length = len(mono) / rate
    print(f"{argv[1]}: {length:.2f} s, {rate} Hz, {ch} channels, RMS {rms_db(mono):.1f} dBFS")
    if not checks:
        for i in range(0, int(length * 4)):
            print(f"  {i / 4:6.2f} s  {rms_db(window(i / 4, (i + 1) / 4)):7.1f} dBFS")
    ok = True
    for kind, a, b, db in checks:
        if b * rate > len(mono) + 1:
            print(f"  {a:.2f}-{b:.2f} s: past the end of the recording ({length:.2f} s): FAILED")
            ok = False
            continue
        level = rms_db(window(a, b))
        good = level >= db if kind == "--loud" else level <= db
        print(f"  {a:.2f}-{b:.2f} s: {level:.1f} dBFS, {'at least' if kind == '--loud' else 'at most'} {db} dBFS: {'ok' if good else 'FAILED'}")
        ok &= good
    return 0 if ok else 1

sys.exit(main(sys.argv))
