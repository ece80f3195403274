# The engine's UI controls in the "UI Controls Test" scene: keys pick a dropdown option and move a slider, the wheel
# scrolls a clipped list, and on a simulated phone the mouse pulls the on-screen stick as a finger would.
echo "== UI controls: a dropdown and a slider by keys, a scroll view by the wheel, the stick by a finger"
run --headless --platform android --scene "UI Controls Test" --seconds 4 --input tools/ci/ui-controls.input --log out/ui-controls.log \
  --probe "Controls Canvas/Safe Area/Quality Dropdown@2.5" --probe "Controls Canvas/Safe Area/Volume Slider@2.5" \
  --probe "Controls Canvas/Safe Area/Scroll View@2.5" --probe "Controls Canvas/Safe Area/Joystick@3.1" \
  --probe "Controls Canvas/Safe Area/Joystick@3.6" > /dev/null
clean_log out/ui-controls.log "the UI controls run"
python3 - out/ui-controls.log <<'PY' || fail "a UI control did not follow keys, wheel or finger (out/ui-controls.log)"
import re, sys
log = open(sys.argv[1]).read()
def probe(name, field, nth=0):
    found = re.findall(re.escape(name) + r" pos=.*? " + field + r"=(\S+)", log)
    if len(found) <= nth: sys.exit(f"no probe of {name} with {field}")
    return found[nth]
problems = []
if probe("Quality Dropdown", "Dropdown.value") != "3": problems.append("the dropdown did not move from High to Ultra by Down and Enter")
if probe("Quality Dropdown", "expanded") != "false": problems.append("the dropdown's list stayed open after Enter picked")
if probe("Volume Slider", "Slider.value") != "7": problems.append("two Right presses did not move the whole-number slider from 5 to 7")
x, y = map(float, probe("Scroll View", "ScrollRect.normalizedPosition").strip("()").split(","))
# three notches of 40 units over 448 hidden ones
if abs(y - (1 - 120 / 448)) > 0.01: problems.append(f"the wheel left the list at {y}, not three notches down")
h = float(probe("Joystick", "OnScreenJoystick.horizontal"))
if not 0.5 < h < 0.65: problems.append(f"the stick read {h} pulled 50 pixels right by the mouse as a finger")
if float(probe("Joystick", "OnScreenJoystick.horizontal", 1)) != 0: problems.append("the stick did not centre when the finger lifted")
for p in problems: print(p)
sys.exit(1 if problems else 0)
PY

echo "== UI controls in a window on a simulated phone: the notch drawn, the scrolled list clipped to its view"
rm -f out/ui-controls-phone.png
window --platform android --scene "UI Controls Test" --seconds 2.8 --input tools/ci/ui-controls.input \
  --screenshot out/ui-controls-phone.png@2.5 --log out/ui-controls-window.log > /dev/null
clean_log out/ui-controls-window.log "the UI controls window run"
# the notch is black at the left edge; the list, scrolled three notches, has rows left below its view (rows are
# (56, 61, 76)) that must not show under it, while inside the view they do
png out/ui-controls-phone.png --mean 5 300 40 420 0 0 0 12 --share 545 508 880 560 58 61 74 20 0 0.01 \
  --share 545 150 880 500 58 61 74 20 0.3 1 > /dev/null \
  || fail "the simulated phone's notch is not drawn, or the scroll view shows rows outside its viewport (out/ui-controls-phone.png)"
