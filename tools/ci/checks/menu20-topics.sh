# Talking with Nela: E at her opens the conversation menu, clicked topics play their lines, a used topic shows used,
# the set's last topic moves the menu on to the next set, Escape closes it and she follows the player again.
run --headless --lang en --scene "Version 0.5 ALPHA" --seconds 32 --input tools/ci/topics.input --log out/menu20-topics.log \
  --probe Nela@25.5 --probe Nela@26.5 --probe Nela@31.5
clean_log out/menu20-topics.log "the conversation menu run logged errors"
python3 - out/menu20-topics.log <<'PY' || fail "conversation menu at Nela: E, a clicked topic, used topics or the next set do not work (out/menu20-topics.log)"
import re, sys
log = open(sys.argv[1], encoding="utf-8").read()
opens = re.findall(r"\[DialogueGeneric\] Menu opened: set (\d+): (.*?) \(context", log)
starts = re.findall(r"\[DialogueTree\] Starting '([^']+)'", log)
ends = re.findall(r"\[DialogueTree\] Finished '([^']+)'", log)
probes = re.findall(r"\[probe\] Nela pos=\(([-\d.]+), [-\d.]+, ([-\d.]+)\).*?NelaManager.state=(\w+)", log)
ok = True
def need(cond, what):
    global ok
    if not cond:
        print("menu20-topics:", what); ok = False
need(len(opens) == 4, f"expected 4 menu openings, saw {len(opens)}")
need(starts == ["Topic 2", "Topic 1", "Topic 3"], f"conversations started: {starts}")
need(ends == ["Topic 2", "Topic 1", "Topic 3"], f"conversations finished: {ends}")
if len(opens) == 4:
    need(opens[0][0] == "1" and "(used)" not in opens[0][1], f"first opening: {opens[0]}")
    need(opens[1][0] == "1" and "'What's for dinner?' (used)" in opens[1][1] and "'How are you?' (open)" in opens[1][1], f"second opening: {opens[1]}")
    need(opens[3][0] == "2" and "The photo from the lake" in opens[3][1], f"after the third pick the next set should show: {opens[3]}")
need("Menu closed" in log.split("Menu opened: set 2")[-1], "Escape did not close the last menu")
need(len(probes) == 3 and probes[0][2] == "Interacting" and probes[1][2] == "Idle", f"her state while open and after Escape: {probes}")
if len(probes) == 3:
    moved = abs(float(probes[2][0]) - float(probes[1][0])) + abs(float(probes[2][1]) - float(probes[1][1]))
    need(moved > 0.5, f"she did not follow the player after the menu closed (moved {moved:.2f})")
sys.exit(0 if ok else 1)
PY

# the open menu in a window, in German (its own preferences, so the language stays out of the other checks): three dark option buttons on the right with their labels, none before E
window --prefs out/menu20-prefs.json --lang de --scene "Version 0.5 ALPHA" --seconds 9 --input tools/ci/topics-view.input --log out/menu20-view.log \
  --screenshot out/menu20-before.png@6.8 --screenshot out/menu20-menu.png@8.5
clean_log out/menu20-view.log "the conversation menu window run logged errors" "No audio device"
grep -q "Menu opened: set 1: 'Wie geht's dir?'" out/menu20-view.log || fail "the conversation menu did not open in German (out/menu20-view.log)"
png out/menu20-menu.png --share 760 230 1170 490 46 56 80 24 0.75 1 --glyphs 760 240 1100 290 160 8 \
  || fail "the conversation menu's option buttons or labels do not show (out/menu20-menu.png)"
png out/menu20-before.png --share 760 230 1170 490 46 56 80 24 0 0.4 \
  || fail "option buttons show before E was pressed (out/menu20-before.png)"
