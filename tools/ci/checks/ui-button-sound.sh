# Buttons without an audio source of their own play through the hub's (the theme manager's object): the main
# menu's buttons name none, so a hover there must tick.
echo "== a menu button without its own audio source ticks through the hub's"
python3 - <<'PY' || fail "the main menu's buttons are meant to have no audioSource of their own (content/scenes/VSMenu.json)"
import json
def buttons(o):
    for c in o.get("components", []):
        if c.get("type") == "UIButtonCore": yield o["name"], c
    for ch in o.get("children", []): yield from buttons(ch)
found = [b for o in json.load(open("content/scenes/VSMenu.json"))["objects"] for b in buttons(o)]
own = [name for name, c in found if c.get("audioSource")]
raise SystemExit(1 if not found or own else 0)
PY
python3 -c 'import json; print(json.dumps({"SettingsData": json.dumps({"masterVolume": 1, "musicVolume": 0, "fxVolume": 1, "ambient": 0, "language": "en"})}))' > out/ui-hover-prefs.json
dotnet run --project src/app --no-build -- --prefs out/ui-hover-prefs.json --headless --alternate off --scene VSMenu --seconds 4 \
  --input tools/ci/menu-hover.input --log out/ui-hover.log --audio-out out/ui-hover.wav > /dev/null
grep -q "Scene loaded: VSMenu" out/ui-hover.log || fail "the main menu did not load (out/ui-hover.log)"
[ -z "$(errors_in out/ui-hover.log)" ] || { errors_in out/ui-hover.log; fail "the menu hover run logged errors"; }
python3 tools/ci/wav_stats.py out/ui-hover.wav --quiet 0.2 1.4 -90 --loud 1.5 1.9 -40 --quiet 2.0 2.9 -90 > /dev/null \
  || fail "resting on a main-menu button made no tick through the hub's audio source (tools/ci/wav_stats.py out/ui-hover.wav shows it)"
