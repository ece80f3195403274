#!/usr/bin/python3
"""Synthesizes the game's sounds from scratch and writes them as OGG Vorbis (through oggenc).

Usage: /usr/bin/python3 make_sounds.py OUT_DIR   (make-sounds.sh beside it installs what it needs)

The two loops are built on a circular buffer: a note that rings past the end is added at the
start, and filtering and reverb are circular convolutions, so the last sample flows into the
first exactly as any sample flows into the next.
"""
import os, random, subprocess, sys, tempfile, wave
import numpy as np

SR = 48000
TAU = 2 * np.pi


def midi_hz(n):
    return 440.0 * 2 ** ((n - 69) / 12)


def add_wrapped(buf, start, sig):
    """Adds sig (frames x channels) into the circular buffer buf from frame start on."""
    n = buf.shape[0]
    start %= n
    first = min(len(sig), n - start)
    buf[start:start + first] += sig[:first]
    rest = sig[first:]
    while len(rest):
        take = min(len(rest), n)
        buf[:take] += rest[:take]
        rest = rest[take:]


def pan(mono, p):
    # equal power, p from -1 (left) to 1 (right)
    a = (p + 1) * np.pi / 4
    return np.stack([mono * np.cos(a), mono * np.sin(a)], axis=1)


def raised(x):
    # smooth 0..1 ramp without a corner at either end
    x = np.clip(x, 0.0, 1.0)
    return 0.5 - 0.5 * np.cos(np.pi * x)


def circular_filter(x, gain_of_hz):
    """Filters each channel of a loop by a zero-phase gain curve; the result stays periodic."""
    spec = np.fft.rfft(x, axis=0)
    f = np.fft.rfftfreq(x.shape[0], 1 / SR)
    g = gain_of_hz(f)
    return np.fft.irfft(spec * g[:, None], n=x.shape[0], axis=0)


def noise(rng, n):
    # the standard library's generator, so a seed gives the same samples on any numpy
    return np.array([rng.random() for _ in range(n)]) * 2 - 1


# ---------------------------------------------------------------- menu music

BPM = 80
BEAT = 60 / BPM
CHORD_BEATS = 8                     # two bars of 4/4 a chord

# (bass, pad voicing) in D major; the last chord turns from sus4 to A7 in its second bar so it
# leans back into the first.
CHORDS = [
    (38, [54, 57, 61, 64]),          # Dmaj9
    (35, [50, 54, 57, 61]),          # Bm9
    (43, [54, 57, 59, 62]),          # Gmaj9
    (45, [52, 55, 59, 62]),          # A9sus4
    (42, [57, 61, 64, 66]),          # F#m7 (Dmaj7/F#)
    (40, [55, 59, 62, 66]),          # Em9
    (43, [55, 58, 62, 64]),          # Gm6, the borrowed minor four
    (45, [55, 57, 62, 64]),          # A7sus4 ...
]
A7_BAR = [55, 57, 61, 64]            # ... resolving to A7 for its second bar

def pad_note(freq, dur, rng, attack=1.8, release=2.6):
    """A soft pad voice: two detuned oscillators of a few harmonics, slow in, slow out."""
    n = int((dur + release) * SR)
    t = np.arange(n) / SR
    env = raised(t / attack) * np.where(t < dur, 1.0, raised(1 - (t - dur) / release))
    # the upper harmonics open a little after the fundamental, like a slow filter
    bright = raised(t / (attack * 1.6))
    sig = np.zeros(n)
    for cents in (-3.0, 3.0):
        f = freq * 2 ** (cents / 1200)
        ph = rng.random() * TAU
        sig += np.sin(TAU * f * t + ph)
        sig += 0.30 * bright * np.sin(2 * (TAU * f * t + ph))
        sig += 0.10 * bright * np.sin(3 * (TAU * f * t + ph))
        sig += 0.04 * bright * np.sin(4 * (TAU * f * t + ph))
    # a slow breath in level so the held chord is not static
    sig *= 1 + 0.08 * np.sin(TAU * 0.23 * t + rng.random() * TAU)
    return sig * env * 0.5


def ep_note(freq, vel, length=1.6, tail=0.25):
    """An electric-piano-like pluck: round fundamental, a second harmonic and a short tine."""
    n = int((length + tail) * SR)
    t = np.arange(n) / SR
    env = raised(t / 0.006) * np.where(t < length, 1.0, raised(1 - (t - length) / tail))
    sig = (np.exp(-t / 0.9) * np.sin(TAU * freq * t)
           + 0.35 * np.exp(-t / 0.35) * np.sin(TAU * 2 * freq * t)
           + 0.06 * np.exp(-t / 0.05) * np.sin(TAU * 7 * freq * t))
    return sig * env * vel


def bass_note(freq, dur, vel, release=0.4):
    n = int((dur + release) * SR)
    t = np.arange(n) / SR
    env = raised(t / 0.05) * np.exp(-t / 2.2) * np.where(t < dur, 1.0, raised(1 - (t - dur) / release))
    sig = np.sin(TAU * freq * t) + 0.22 * np.sin(TAU * 2 * freq * t) + 0.05 * np.sin(TAU * 3 * freq * t)
    return sig * env * vel


def reverb_ir(rng, seconds=3.0, rt60=2.4):
    """A room tail: decaying noise that darkens as it decays, different in each ear."""
    n = int(seconds * SR)
    t = np.arange(n) / SR
    decay = np.exp(-6.91 * t / rt60)
    chans = []
    for _ in range(2):
        bright = noise(rng, n)
        # a dark copy of the same tail takes over with time: high frequencies die first
        spec = np.fft.rfft(bright)
        f = np.fft.rfftfreq(n, 1 / SR)
        dark = np.fft.irfft(spec / (1 + (f / 1200) ** 2), n=n)
        mix = np.exp(-t / 0.35)
        ir = (bright * mix + dark * 1.6 * (1 - mix)) * decay
        ir *= raised((t - 0.018) / 0.012)   # a short pre-delay keeps the notes clear
        chans.append(ir / np.sqrt(np.sum(ir ** 2)))
    return np.stack(chans, axis=1)


def menu_music():
    # The last chord rings on into the first exactly as any chord rings into the next: its notes wrap round the
    # circular buffer, so the loop point is one more chord change, at the same level as the others.
    rng = random.Random(20240611)
    chord_len = CHORD_BEATS * BEAT
    total = chord_len * len(CHORDS)
    n = int(round(total * SR))
    pads = np.zeros((n, 2))
    keys = np.zeros((n, 2))
    bass = np.zeros((n, 2))
    pad_pans = [-0.45, -0.15, 0.15, 0.45]
    last = len(CHORDS) - 1

    for ci, (root, voicing) in enumerate(CHORDS):
        t0 = ci * chord_len
        bars = [voicing, A7_BAR] if ci == last else [voicing]
        seg = chord_len / len(bars)
        for bi, notes in enumerate(bars):
            for vi, m in enumerate(notes):
                # a held note across the bar change is one note, not two
                if bi > 0 and m in bars[bi - 1]:
                    continue
                held = sum(1 for b in bars[bi:] if m in b)
                sig = pad_note(midi_hz(m), held * seg + 0.3, rng)
                add_wrapped(pads, int((t0 + bi * seg) * SR), pan(sig, pad_pans[vi]))

        # bass: the root on each bar, the second softer
        for bar, vel in ((0, 1.0), (1, 0.7)):
            note = bass_note(midi_hz(root), 4 * BEAT - 0.1, vel)
            add_wrapped(bass, int((t0 + bar * 4 * BEAT) * SR), pan(note, 0.0))

        # a quiet arpeggio an octave above the pad, two patterns taking turns
        pool = sorted(set(voicing + [m + 12 for m in voicing[:2]]))
        if ci == last:
            pool_b = sorted(set(A7_BAR + [m + 12 for m in A7_BAR[:2]]))
        else:
            pool_b = pool
        if ci % 2 == 0:
            steps = [(0, 0), (2, 2), (3, 3), (5, 1), (8, 2), (10, 4), (11, 3), (13, 1)]
        else:
            steps = [(0, 1), (3, 3), (4, 2), (6, 4), (8, 3), (11, 1), (12, 2), (14, 0)]
        for k, (eighth, idx) in enumerate(steps):
            p = pool if eighth < 8 else pool_b
            m = p[min(idx, len(p) - 1)] + 12
            vel = (0.9 if eighth % 4 == 0 else 0.65) * (0.9 + 0.2 * rng.random())
            late = rng.uniform(-0.008, 0.012)             # played by hand, not a grid
            start = t0 + eighth * BEAT / 2 + late         # a note just before the loop point lands at the end
            add_wrapped(keys, int(round(start * SR)), pan(ep_note(midi_hz(m), vel), 0.35 if k % 2 else -0.35))

    dry = 0.55 * pads + 0.32 * keys + 0.55 * bass
    wet = circular_reverb(dry, reverb_ir(rng))
    out = 0.8 * dry + 0.55 * wet
    # take the edge off the top and the rumble off the bottom
    out = circular_filter(out, lambda f: 1 / np.sqrt(1 + (f / 5500) ** 4) / np.sqrt(1 + (30 / np.maximum(f, 1)) ** 4))
    return out


def circular_reverb(x, ir):
    n = x.shape[0]
    h = np.zeros((n, 2))
    h[: ir.shape[0]] = ir
    return np.fft.irfft(np.fft.rfft(x, axis=0) * np.fft.rfft(h, axis=0), n=n, axis=0)


# ---------------------------------------------------------------- loading ambience

def loading_ambience():
    rng = random.Random(7031)
    seconds = 24
    n = seconds * SR
    t = np.arange(n) / SR
    # every slow movement makes whole cycles in the loop, so the end meets the start
    def lfo(cycles, phase):
        return np.sin(TAU * cycles * t / seconds + phase)

    def band(centre, width):
        return lambda f: np.exp(-0.5 * ((f - centre) / width) ** 2)

    def brown(f):
        # falls like wind noise, with no rumble under 35 Hz and nothing bright over 1.2 kHz
        f = np.maximum(f, 1)
        return (60 / np.maximum(f, 60)) ** 0.9 / (1 + (35 / f) ** 4) / np.sqrt(1 + (f / 1200) ** 4)

    common = noise(rng, n)[:, None]
    sides = np.stack([noise(rng, n), noise(rng, n)], axis=1)
    body = circular_filter(0.6 * common + 0.8 * sides, brown)
    body *= (0.75 + 0.25 * lfo(1, 0.0) + 0.08 * lfo(3, 1.3))[:, None]

    # two gusts in their own bands, each leaning to one ear and swelling at its own pace
    gust_a = circular_filter(np.stack([noise(rng, n)] * 2, axis=1), band(420, 90))
    gust_b = circular_filter(np.stack([noise(rng, n)] * 2, axis=1), band(260, 60))
    gust_a *= (raised(0.5 + 0.5 * lfo(2, 2.0)) ** 2)[:, None] * np.array([0.9, 0.5])
    gust_b *= (raised(0.5 + 0.5 * lfo(1, 4.1)) ** 2)[:, None] * np.array([0.5, 0.9])

    # a low D and its fifth, barely there, breathing slowly; whole cycles in the loop
    d = round(midi_hz(38) * seconds) / seconds
    a = round(midi_hz(45) * seconds) / seconds
    drone = (np.sin(TAU * d * t) + 0.5 * np.sin(TAU * a * t + 0.7)) * (0.8 + 0.2 * lfo(2, 0.4))

    def rms(x):
        return np.sqrt(np.mean(x ** 2))
    out = body / rms(body) + 0.55 * (gust_a + gust_b) / rms(gust_a + gust_b)
    out += 0.22 * drone[:, None] / rms(drone)
    return out


# ---------------------------------------------------------------- room ambience

# Each room of the home has a bed of its own, quiet enough to sit under a conversation: the same air everywhere, and
# one thing that tells the room apart. Every slow movement makes whole cycles in the loop and every event wraps, so
# the end meets the start.
ROOM_SECONDS = 20


def room_tone(rng, n, bright_hz):
    """The air of a closed room: soft noise that falls like a distant city, nothing under 40 Hz."""
    def shape(f):
        f = np.maximum(f, 1)
        return (80 / np.maximum(f, 80)) ** 0.8 / (1 + (40 / f) ** 4) / np.sqrt(1 + (f / bright_hz) ** 4)
    x = np.stack([noise(rng, n), noise(rng, n)], axis=1) + 0.7 * noise(rng, n)[:, None]
    x = circular_filter(x, shape)
    return x / np.sqrt(np.mean(x ** 2))


def cycles_lfo(t, seconds, cycles, phase):
    return np.sin(TAU * cycles * t / seconds + phase)


def living_room_bed():
    # a wall clock in the corner: tick and tock, once a second, a little to the left
    rng = random.Random(5101)
    n = ROOM_SECONDS * SR
    out = room_tone(rng, n, 900) * 0.5
    tick_n = int(0.03 * SR)
    tt = np.arange(tick_n) / SR
    for k in range(ROOM_SECONDS):
        burst = circular_filter(noise(rng, tick_n)[:, None], lambda f: np.exp(-0.5 * ((f - (2600 if k % 2 else 3100)) / 500) ** 2))[:, 0]
        body = np.sin(TAU * (1750 if k % 2 else 1900) * tt) * np.exp(-tt / 0.006)
        click = (burst * 3 + 0.5 * body) * np.exp(-tt / 0.004) * raised(tt / 0.0005)
        add_wrapped(out, k * SR + int(rng.uniform(-0.002, 0.002) * SR), pan(click * (1.0 if k % 2 else 0.85), -0.4))
    return out


def kitchen_bed():
    # the fridge: a low mains hum and its harmonics, breathing slowly, with a faint compressor whine above
    rng = random.Random(5102)
    n = ROOM_SECONDS * SR
    t = np.arange(n) / SR
    out = room_tone(rng, n, 1100) * 0.45
    def whole(hz):
        return round(hz * ROOM_SECONDS) / ROOM_SECONDS
    hum = np.zeros(n)
    for h, a in ((100, 1.0), (150, 0.35), (200, 0.5), (300, 0.18), (400, 0.1)):
        hum += a * np.sin(TAU * whole(h) * t + rng.random() * TAU)
    hum *= 0.85 + 0.15 * cycles_lfo(t, ROOM_SECONDS, 3, 0.5)
    whine = np.sin(TAU * whole(1180) * t) * (0.5 + 0.5 * cycles_lfo(t, ROOM_SECONDS, 2, 1.9))
    mono = 0.32 * hum + 0.03 * whine
    out += pan(mono, 0.3)
    return out


def study_bed():
    # a fan somewhere behind the desk: soft airflow in a middle band, turning slowly, and the room's air
    rng = random.Random(5103)
    n = ROOM_SECONDS * SR
    t = np.arange(n) / SR
    out = room_tone(rng, n, 1500) * 0.5
    air = circular_filter(np.stack([noise(rng, n), noise(rng, n)], axis=1),
                          lambda f: np.exp(-0.5 * ((np.log(np.maximum(f, 1)) - np.log(700)) / 0.55) ** 2))
    air /= np.sqrt(np.mean(air ** 2))
    # the blades: a quick flutter at whole cycles of the loop
    flutter = 0.8 + 0.2 * np.sin(TAU * round(14.0 * ROOM_SECONDS) / ROOM_SECONDS * t)
    air *= (flutter * (0.85 + 0.15 * cycles_lfo(t, ROOM_SECONDS, 1, 0.3)))[:, None]
    out += 0.35 * air * np.array([0.7, 1.0])
    return out


def bedroom_bed():
    # night outside the window: a dark, slow wind, and crickets now and then
    rng = random.Random(5104)
    n = ROOM_SECONDS * SR
    t = np.arange(n) / SR
    out = room_tone(rng, n, 600) * 0.55
    wind = circular_filter(np.stack([noise(rng, n)] * 2, axis=1), lambda f: np.exp(-0.5 * ((f - 320) / 110) ** 2))
    wind /= np.sqrt(np.mean(wind ** 2))
    wind *= (raised(0.5 + 0.5 * cycles_lfo(t, ROOM_SECONDS, 2, 0.8)) ** 2)[:, None] * np.array([0.9, 0.6])
    out += 0.3 * wind
    # a cricket: bursts of three pulses near 4.4 kHz
    pulse_n = int(0.012 * SR)
    pt = np.arange(pulse_n) / SR
    pulse = np.sin(TAU * 4400 * pt) * raised(pt / 0.002) * raised((pt[-1] - pt) / 0.004)
    at = 0.7
    while at < ROOM_SECONDS - 0.1:
        chirp = np.zeros(int(0.08 * SR))
        for k in range(3):
            chirp[int(k * 0.022 * SR):int(k * 0.022 * SR) + pulse_n] += pulse
        add_wrapped(out, int(at * SR), pan(chirp * 0.1 * rng.uniform(0.7, 1.0), 0.55))
        at += rng.uniform(0.45, 1.6)
    return out


ROOM_BEDS = [("Living Room", living_room_bed), ("Kitchen", kitchen_bed), ("Study", study_bed), ("Bedroom", bedroom_bed)]


# ---------------------------------------------------------------- the kitchen radio

def radio_tune():
    """A little tune in C on the kitchen radio: a plucked melody over bass and chord stabs, through a small speaker
    (nothing under 250 Hz or over 4 kHz). Eight bars at 112 bpm, a loop."""
    rng = random.Random(5201)
    beat = 60 / 112
    bars = 8
    n = int(round(bars * 4 * beat * SR))
    buf = np.zeros((n, 1))
    prog = [(48, [60, 64, 67]), (45, [60, 64, 69]), (41, [60, 65, 69]), (43, [59, 62, 67])] * 2
    melody = [  # (beat in the tune, midi, beats long)
        (0, 76, 1), (1, 79, 0.5), (1.5, 77, 0.5), (2, 76, 1), (3, 72, 1),
        (4, 76, 1), (5, 74, 1), (6, 72, 1.5), (7.5, 69, 0.5),
        (8, 72, 1), (9, 74, 0.5), (9.5, 76, 0.5), (10, 77, 1), (11, 76, 1),
        (12, 74, 1.5), (13.5, 72, 0.5), (14, 71, 1), (15, 74, 1),
        (16, 76, 1), (17, 79, 0.5), (17.5, 81, 0.5), (18, 79, 1), (19, 76, 1),
        (20, 77, 1), (21, 76, 1), (22, 72, 1.5), (23.5, 74, 0.5),
        (24, 72, 1), (25, 69, 0.5), (25.5, 72, 0.5), (26, 77, 1), (27, 76, 1),
        (28, 74, 2), (30, 71, 1), (31, 74, 1),
    ]
    for b, m, length in melody:
        dur = length * beat
        tt = np.arange(int((dur + 0.3) * SR)) / SR
        env = raised(tt / 0.004) * np.exp(-tt / (0.25 + 0.3 * length)) * np.where(tt < dur, 1.0, raised(1 - (tt - dur) / 0.3))
        f = midi_hz(m)
        sig = env * (np.sin(TAU * f * tt) + 0.45 * np.sin(TAU * 2 * f * tt) + 0.2 * np.sin(TAU * 3 * f * tt))
        add_wrapped(buf, int(round((b * beat + rng.uniform(-0.005, 0.008)) * SR)), 0.5 * sig[:, None])
    for bar, (root, chord) in enumerate(prog):
        t0 = bar * 4 * beat
        for q in range(4):
            # bass on the beat, a soft chord stab after it
            tt = np.arange(int(0.45 * beat * SR + 0.1 * SR)) / SR
            f = midi_hz(root + (12 if q % 2 else 0))
            bass = np.sin(TAU * f * tt) * raised(tt / 0.006) * np.exp(-tt / 0.18) * raised((tt[-1] - tt) / 0.05)
            add_wrapped(buf, int(round((t0 + q * beat) * SR)), 0.45 * bass[:, None])
            st = np.arange(int(0.25 * beat * SR + 0.06 * SR)) / SR
            stab = sum(np.sin(TAU * midi_hz(c) * st) + 0.3 * np.sin(TAU * 2 * midi_hz(c) * st) for c in chord)
            stab *= raised(st / 0.004) * np.exp(-st / 0.07) * raised((st[-1] - st) / 0.03)
            add_wrapped(buf, int(round((t0 + (q + 0.5) * beat) * SR)), 0.12 * stab[:, None])
    # the small speaker, and a breath of hiss under it
    speaker = lambda f: 1 / np.sqrt(1 + (250 / np.maximum(f, 1)) ** 4) / np.sqrt(1 + (f / 4000) ** 4) * (1 + 0.6 * np.exp(-0.5 * ((f - 1500) / 500) ** 2))
    out = circular_filter(buf, speaker)
    hiss = circular_filter(noise(rng, n)[:, None], lambda f: np.exp(-0.5 * ((f - 3000) / 1200) ** 2))
    out += 0.004 * hiss / np.sqrt(np.mean(hiss ** 2)) * np.max(np.abs(out))
    return out


# ---------------------------------------------------------------- UI sounds

def pluck(freq, t, tau, h2=0.25):
    env = raised(t / 0.0015) * np.exp(-t / tau)
    return env * (np.sin(TAU * freq * t) + h2 * np.exp(-t / (tau * 0.5)) * np.sin(TAU * 2 * freq * t))


def button_hover():
    n = int(0.055 * SR)
    t = np.arange(n) / SR
    sig = pluck(midi_hz(91), t, 0.012, h2=0.15)       # G6, short and round
    sig *= raised((t[-1] - t) / 0.012)                # quiet before the last sample
    return sig[:, None]


def button_click():
    n = int(0.16 * SR)
    t = np.arange(n) / SR
    sig = pluck(midi_hz(76), t, 0.03)                 # E5, then up a fourth to A5
    second = 0.045
    t2 = np.maximum(t - second, 0)
    sig += 0.9 * (t >= second) * pluck(midi_hz(81), t2, 0.045)
    sig *= raised((t[-1] - t) / 0.03)
    return sig[:, None]


def item_pickup():
    """Taking something into the hand: a soft brush of cloth and a round low knock, then a small rising note."""
    rng = random.Random(5301)
    n = int(0.28 * SR)
    t = np.arange(n) / SR
    brush = circular_filter(noise(rng, n)[:, None], lambda f: np.exp(-0.5 * ((f - 1800) / 900) ** 2))[:, 0]
    brush *= raised(t / 0.02) * np.exp(-t / 0.045) * 0.6 / np.max(np.abs(brush))
    knock = np.sin(TAU * 180 * t + 8 * (1 - np.exp(-t / 0.01))) * raised(t / 0.001) * np.exp(-t / 0.03)
    t2 = np.maximum(t - 0.05, 0)
    note = (t >= 0.05) * pluck(midi_hz(84) * (1 + 0.04 * (1 - np.exp(-t2 / 0.03))), t2, 0.06, h2=0.2) * 0.5
    sig = brush + 0.8 * knock + note
    sig *= raised((t[-1] - t) / 0.04)
    return sig[:, None]


# ---------------------------------------------------------------- writing

def write_wav(path, x):
    pcm = np.clip(np.round(x * 32767), -32768, 32767).astype("<i2")
    with wave.open(path, "wb") as w:
        w.setnchannels(x.shape[1])
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(pcm.tobytes())


def encode(path, x, serial, tmp):
    wav = os.path.join(tmp, "in.wav")
    write_wav(wav, x)
    subprocess.run(["oggenc", "-Q", "-q", "4", "-s", str(serial), "-o", path, wav], check=True)
    out = os.path.join(tmp, "out.wav")
    subprocess.run(["oggdec", "-Q", "-o", out, path], check=True)
    with wave.open(out) as w:
        ch = w.getnchannels()
        return np.frombuffer(w.readframes(w.getnframes()), dtype="<i2").reshape(-1, ch) / 32768


def join_click_db(d):
    """How much sharper the 2 ms across the loop point are than the median 2 ms inside the
    file, in dB, measured on the second difference (which is what a click is made of)."""
    w = 48
    across = np.concatenate([d[-w:], d[:w]])
    at_join = np.sqrt(np.mean(np.diff(across, 2, axis=0) ** 2, axis=0))
    inside = np.diff(d, 2, axis=0)
    k = len(inside) // (2 * w)
    windows = np.sqrt(np.mean(inside[: k * 2 * w].reshape(k, 2 * w, -1) ** 2, axis=1))
    return float(np.max(20 * np.log10(at_join / np.median(windows, axis=0))))


def write_ogg(path, x, peak_db, serial, tmp, loop=False):
    """Encodes at quality 4 so that the decoded file peaks at peak_db (Vorbis moves peaks a little)."""
    target = 10 ** (peak_db / 20)
    x = x * (target / np.max(np.abs(x)))
    # a short sound's decoded peak jumps about with the gain, so keep the closest of a few tries
    tries = []
    for _ in range(5):
        d = encode(path, x, serial, tmp)
        peak = np.max(np.abs(d))
        off = abs(20 * np.log10(peak / target))
        tries.append((off, len(tries), x))
        if off < 0.05:
            break
        x = x * (target / peak)
    off, i, x = min(tries, key=lambda t: t[:2])
    if i != len(tries) - 1:
        encode(path, x, serial, tmp)
    if not loop:
        return
    # The loop itself is seamless, but Vorbis errs a little differently at the end of a stream
    # than at its start, so the join can still tick where the sound is loud. Starting the file
    # a few milliseconds later lands the join elsewhere in the coder's blocks: keep the first
    # start whose join is no sharper than the file's ordinary moments, else the smoothest.
    best = None
    for k in range(96):
        shift = k * 480
        d = encode(path, np.roll(x, -shift, axis=0), serial, tmp)
        score = join_click_db(d)
        if best is None or score < best[0]:
            best = (score, shift)
        if score < 3.0:
            break
    score, shift = best
    if shift != k * 480:
        encode(path, np.roll(x, -shift, axis=0), serial, tmp)
    print(f"{os.path.basename(path)}: starts {shift / SR * 1000:.0f} ms into the loop, "
          f"join {score:+.1f} dB against the median 2 ms")


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "content", "audio")
    os.makedirs(out, exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        write_ogg(os.path.join(out, "MenuMusic.ogg"), menu_music(), -6.0, 101, tmp, loop=True)
        write_ogg(os.path.join(out, "LoadingAmbience.ogg"), loading_ambience(), -12.0, 102, tmp, loop=True)
        write_ogg(os.path.join(out, "ButtonHover.ogg"), button_hover(), -12.0, 103, tmp)
        write_ogg(os.path.join(out, "ButtonClick.ogg"), button_click(), -9.0, 104, tmp)
        write_ogg(os.path.join(out, "Pickup.ogg"), item_pickup(), -9.0, 105, tmp)
        write_ogg(os.path.join(out, "Radio.ogg"), radio_tune(), -6.0, 106, tmp, loop=True)
        os.makedirs(os.path.join(out, "ambience"), exist_ok=True)
        for serial, (name, bed) in enumerate(ROOM_BEDS, 107):
            write_ogg(os.path.join(out, "ambience", name + ".ogg"), bed(), -14.0, serial, tmp, loop=True)
    print("sounds written to", os.path.normpath(out))


if __name__ == "__main__":
    main()
