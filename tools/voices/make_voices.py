#!/usr/bin/env python3
"""Voices for the conversations in content/dialogue/ and a chirp per speaker, written to content/audio/voices/ and
content/audio/chirps/, and each line's entry for a recorded language made to name its voice. Re-runnable: the same
texts give the same files. Needs espeak-ng, sox and oggenc (make-voices.sh installs them)."""
import glob, json, math, os, struct, subprocess, sys, tempfile, wave

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
CONTENT = os.path.join(ROOT, "content")
VOICES = os.path.join(CONTENT, "audio", "voices")
CHIRPS = os.path.join(CONTENT, "audio", "chirps")

# the recorded languages and the espeak-ng voice each one uses; Mexico's lines get the Latin American voice
LANGUAGES = {"en": "en-us", "de": "de", "es": "es", "es-MX": "es-419"}
# one voice per character: Nela higher and a little quicker, Tavo lower and calmer
SPEAKERS = {
    "Nela": {"variant": "f3", "pitch": 72, "speed": 150},
    "Tavo": {"variant": "m3", "pitch": 32, "speed": 140},
}
# chirp: base frequency (Hz), upward glide, length (s)
CHIRP = {"Nela": (880.0, 1.35, 0.075), "Tavo": (330.0, 1.25, 0.085)}


def run(*cmd):
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)


def to_ogg(wav, ogg):
    # a fixed stream serial keeps the files identical from run to run
    run("oggenc", "-Q", "-q", "4", "--serial", "1", "-o", ogg, wav)


def voice(text, lang, speaker, ogg):
    s = SPEAKERS[speaker]
    with tempfile.TemporaryDirectory() as tmp:
        raw, tidy = os.path.join(tmp, "raw.wav"), os.path.join(tmp, "tidy.wav")
        run("espeak-ng", "-v", f"{LANGUAGES[lang]}+{s['variant']}", "-p", str(s["pitch"]), "-s", str(s["speed"]),
            "-a", "120", "-w", raw, text)
        # trim the leading silence, keep a short tail, and bring the peak to -3 dB
        run("sox", "-R", raw, "-r", "22050", tidy, "silence", "1", "0.02", "0.5%", "pad", "0", "0.15", "gain", "-n", "-3")
        to_ogg(tidy, ogg)


def chirp(speaker, ogg):
    f0, glide, length = CHIRP[speaker]
    rate = 22050
    n = int(rate * length)
    frames = bytearray()
    phase = 0.0
    for i in range(n):
        t = i / n
        f = f0 * (1 + (glide - 1) * t)
        phase += 2 * math.pi * f / rate
        # a soft attack and decay, a few harmonics for a voiced, bird-like blip
        env = min(1.0, t / 0.08) * (1 - t) ** 1.5
        v = env * (0.6 * math.sin(phase) + 0.25 * math.sin(2 * phase) + 0.1 * math.sin(3 * phase))
        frames += struct.pack("<h", int(max(-1, min(1, v * 0.8)) * 32767))
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "chirp.wav")
        with wave.open(wav, "wb") as w:
            w.setnchannels(1); w.setsampwidth(2); w.setframerate(rate); w.writeframes(bytes(frames))
        to_ogg(wav, ogg)


def main():
    os.makedirs(VOICES, exist_ok=True)
    os.makedirs(CHIRPS, exist_ok=True)
    made = 0
    for path in sorted(glob.glob(os.path.join(CONTENT, "dialogue", "*.json"))):
        name = os.path.splitext(os.path.basename(path))[0]
        node = json.load(open(path, encoding="utf-8"))
        speaker = node.get("speakerName", "")
        if speaker not in SPEAKERS:
            sys.exit(f"{path}: speakerName '{speaker}' has no voice in tools/voices/make_voices.py")
        texts = {"en": node.get("dialogueText", "")}
        for e in node.get("localizedText", []):
            texts.setdefault(e["languageCode"], e.get("text", ""))
        changed = False
        for lang in LANGUAGES:
            text = texts.get(lang, "").strip()
            if not text:
                sys.exit(f"{path}: no '{lang}' text to record")
            voice(text, lang, speaker, os.path.join(VOICES, f"{name}.{lang}.ogg"))
            made += 1
            # the line must name the recording, or it chirps although there is one
            clip = f"audio/voices/{name}.{lang}.ogg"
            if lang == "en":
                changed |= node.get("voiceClip") != clip
                node["voiceClip"] = clip
            else:
                entry = next(e for e in node["localizedText"] if e["languageCode"] == lang)
                changed |= entry.get("voiceClip") != clip
                entry["voiceClip"] = clip
        if changed:
            with open(path, "w", encoding="utf-8") as f:
                json.dump(node, f, ensure_ascii=False, indent=2)
                f.write("\n")
            print(f"{os.path.relpath(path, CONTENT)}: voice clips named")
    for speaker in CHIRP:
        chirp(speaker, os.path.join(CHIRPS, f"{speaker} Chirp.ogg"))
    print(f"{made} voice lines and {len(CHIRP)} chirps written")
    # the files just written go back to the content layout
    subprocess.run([sys.executable, os.path.join(ROOT, "tools", "content", "format_content.py")], check=True)


if __name__ == "__main__":
    main()
