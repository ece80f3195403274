# The main menu in a window at two sizes: both characters stand as their models beside a panel with sharp edges.
echo "== the main menu at 1280x720 and 800x600: Nela and Tavo beside a crisp panel"
for size in 1280x720 800x600; do
  rm -f "out/ui-menu-$size.png"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/app --no-build -- --prefs out/ci-prefs.json \
    --alternate off --scene VSMenu --size "$size" --seconds 5 --screenshot "out/ui-menu-$size.png@4" --log "out/ui-menu-$size.log" > /dev/null 2> "out/ui-menu-$size.err"
  grep -q "Scene loaded: VSMenu" "out/ui-menu-$size.log" || fail "the main menu did not load in a $size window (out/ui-menu-$size.log)"
  [ -z "$(errors_in "out/ui-menu-$size.log")" ] || { errors_in "out/ui-menu-$size.log"; fail "the $size menu window logged errors"; }
  [ -f "out/ui-menu-$size.png" ] || fail "the $size menu window wrote no screenshot"
  python3 tools/ci/ui_menu_picture.py "out/ui-menu-$size.png" \
    || fail "the $size main menu lacks a character or has a soft panel edge (out/ui-menu-$size.png)"
done
