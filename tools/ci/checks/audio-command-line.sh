# --lang takes the game's languages only, like a choice in the language menu; without a sound card one warning is heard.
echo "-- --lang: an unknown code is refused with the list, a language word runs without a warning, overrides are dropped"
rc=0; rm -f out/audio-lang-ar.json
dotnet run --project src/app --no-build -- --prefs out/audio-lang-ar.json --headless --lang ar --seconds 2 > /dev/null 2> out/audio-lang-ar.txt || rc=$?
[ "$rc" = 2 ] || { cat out/audio-lang-ar.txt; fail "--lang ar gave exit $rc, not 2"; }
grep -qF -- "--lang: 'ar' is not one of the game's languages: en, ru, pt-PT, ru-old, es, es-MX, zh-CN, fr, pl, vi, ro, id, fil, tr, it, sk, de, pt-BR, nl, ja, uk, si" out/audio-lang-ar.txt \
  || { cat out/audio-lang-ar.txt; fail "--lang ar did not list the 22 language codes"; }
[ ! -e out/audio-lang-ar.json ] || fail "--lang ar was refused but still wrote the preferences"
python3 -c 'import json; print(json.dumps({"SettingsData": json.dumps({"language": "de"}), "Dialogue.TestTextLanguageOverride": "ja", "Dialogue.TestVoiceLanguageOverride": "ru", "Dialogue.TestLanguageOverride": "fr"}))' > out/audio-lang-word.json
dotnet run --project src/app --no-build -- --prefs out/audio-lang-word.json --headless --alternate off --lang English --seconds 3 --log out/audio-lang-word.log > /dev/null 2>&1
grep -q "Applied locale English (en)" out/audio-lang-word.log || fail "--lang English did not select English"
if grep -E '\] (WARN|ERROR|EXCEPTION):' out/audio-lang-word.log | grep -v "audio device"; then fail "--lang English logged warnings"; fi
python3 - out/audio-lang-word.json <<'PY' || fail "--lang English was not stored as a menu choice would be (out/audio-lang-word.json)"
import json, sys
prefs = json.load(open(sys.argv[1]))
left = [k for k in prefs if k.startswith("Dialogue.Test")]
lang = json.loads(prefs["SettingsData"])["language"]
print(f"stored language {lang!r}, overrides left {left}")
assert lang == "en" and not left
PY

echo "-- a window without a sound card: one audio warning on standard error, no ALSA or Raylib lines"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/app --no-build -- --prefs out/ci-prefs.json --alternate off \
  --scene "Version 0.5 ALPHA" --seconds 2 --log out/audio-window.log > out/audio-window.out 2> out/audio-window.err
cat out/audio-window.err
if grep -qE "^ALSA lib|^WARNING: AUDIO" out/audio-window.err out/audio-window.out; then fail "ALSA's or Raylib's own lines reached the console"; fi
n=$(grep -ciE "audio|alsa|sound" out/audio-window.err || true)
[ "$n" -le 1 ] || fail "standard error holds $n audio lines, at most one is wanted"
