# A stored settings record with one value that does not read (fov "wide"): the game keeps every other field the
# player saved, says which field it could not read, and keeps the record as it was under a key beside it.
mkdir -p out/settings16
python3 - <<'EOF' || fail "could not write the settings record fixture"
import json
rec = {"fullscreen": False, "VSync": False, "resolutionIndex": -1, "FPS": 3, "brightness": 10, "fov": "wide",
       "qualityIndex": 1, "shadowIndex": 1, "aaLevel": 1, "ao": True, "bloom": False, "motionBlur": False, "DOF": False,
       "masterVolume": 0.4, "musicVolume": 0.3, "fxVolume": 0.6, "vocalVolume": 0.7, "voiceActingDisabled": True,
       "ambient": 0.2, "lowerLoud": True, "subtitles": False, "sensitivity": 75, "holdSprint": True, "holdCrouch": True,
       "cinematic": True, "language": "de"}
text = json.dumps(rec, separators=(",", ":"))
json.dump({"SettingsData": text}, open("out/settings16/bad-fov-prefs.json", "w"))
open("out/settings16/bad-fov-record.json", "w").write(text)
EOF
run --headless --prefs out/settings16/bad-fov-prefs.json --scene "Version 0.5 ALPHA" --seconds 1 --log out/settings16/bad-fov.log \
  || fail "the game did not run with a settings record holding a bad fov (out/settings16/bad-fov.log)"
grep -qE 'WARN: \[SettingsManager\] SettingsData: fov holds "wide"' out/settings16/bad-fov.log \
  || fail "a settings record with fov \"wide\" was read without a warning naming fov (out/settings16/bad-fov.log)"
clean_log out/settings16/bad-fov.log "the run with a bad fov in the settings record" 'WARN: \[SettingsManager\] SettingsData: fov holds "wide"'
python3 - <<'EOF' || fail "the player's other settings were lost when one value of the record did not read (out/settings16/bad-fov-prefs.json)"
import json, sys
before = json.loads(open("out/settings16/bad-fov-record.json").read())
prefs = json.load(open("out/settings16/bad-fov-prefs.json"))
saved = json.loads(prefs["SettingsData"])
lost = {k: (v, saved.get(k)) for k, v in before.items() if k != "fov" and saved.get(k) != v}
if lost: sys.exit(f"fields not kept (stored, saved): {lost}")
if not isinstance(saved.get("fov"), (int, float)): sys.exit(f"fov saved as {saved.get('fov')!r}")
kept = [v for k, v in prefs.items() if k.startswith("SettingsData.bad-")]
if kept != [open("out/settings16/bad-fov-record.json").read()]: sys.exit(f"the record as it was is not kept beside it: {kept!r}")
EOF
