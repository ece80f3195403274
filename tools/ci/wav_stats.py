#!/usr/bin/env python3
"""Loudness of a 16-bit PCM WAV over time, and checks on it.

  wav_stats.py FILE                      prints the RMS (dBFS) of every 0.25 s
  wav_stats.py FILE --loud A B DB        fails unless the RMS from A to B seconds is at least DB dBFS
  wav_stats.py FILE --quiet A B DB       fails unless the RMS from A to B seconds is at most DB dBFS
Checks can be repeated; the exit code is 1 when one fails, 2 when the file cannot be read."""
import math, struct, sys, wave

def rms_db(frames):
    if not frames: return -200.0
    s = sum(x * x for x in frames) / len(frames)
    return 10 * math.log10(s) if s > 0 else -200.0

def main(argv):
    if len(argv) < 2: print(__doc__); return 2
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
    print(f"{argv[1]}: {len(mono) / rate:.2f} s, {rate} Hz, {ch} channels, RMS {rms_db(mono):.1f} dBFS")
    args, ok = argv[2:], True
    if not args:
        for i in range(0, int(len(mono) / rate * 4)):
            print(f"  {i / 4:6.2f} s  {rms_db(window(i / 4, (i + 1) / 4)):7.1f} dBFS")
    while args:
        kind, a, b, db = args[0], float(args[1]), float(args[2]), float(args[3])
        level = rms_db(window(a, b))
        good = level >= db if kind == "--loud" else level <= db
        print(f"  {a:.2f}-{b:.2f} s: {level:.1f} dBFS, {'at least' if kind == '--loud' else 'at most'} {db} dBFS: {'ok' if good else 'FAILED'}")
        ok &= good
        args = args[4:]
    return 0 if ok else 1

sys.exit(main(sys.argv))
