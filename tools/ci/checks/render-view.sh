# What is seen in 3D, in a real window: aiming at the bowl outlines it with a clean rim (no glare, black arcs or cyan
# fringes), and the lowest pitch shows the body from outside. Screenshots are timed with margin: the window runs on real
# frame time.
echo "== seen in 3D: the bowl's outline is a rim; looking down shows no inside of the body"
rm -f out/render-aim.png out/render-down.png
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/app --no-build -- --prefs out/ci-prefs.json --alternate off \
  --scene "Version 0.5 ALPHA" --seconds 4.6 --input tools/ci/aim-bowl.input --log out/render-aim.log \
  --screenshot out/render-aim.png@4.4 > /dev/null
[ -z "$(errors_in out/render-aim.log)" ] || { errors_in out/render-aim.log; fail "the window aiming run logged errors"; }
python3 tools/ci/render_pictures.py rim out/render-aim.png || fail "aiming at the bowl does not show a clean rim (out/render-aim.png)"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/app --no-build -- --prefs out/ci-prefs.json --alternate off \
  --scene "Version 0.5 ALPHA" --seconds 3 --input tools/ci/look-down.input --log out/render-down.log \
  --screenshot out/render-down.png@2.5 > /dev/null
[ -z "$(errors_in out/render-down.log)" ] || { errors_in out/render-down.log; fail "the window look-down run logged errors"; }
python3 tools/ci/render_pictures.py lookdown out/render-down.png || fail "looking down shows the inside of Tavo's body (out/render-down.png)"
