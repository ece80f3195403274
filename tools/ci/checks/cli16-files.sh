# The files the command line names: what the player saved is never emptied by another option, a disk that fails
# costs the log and not the run, a screenshot onto a pipe is refused instead of hanging the window, and a failed
# screenshot is not called written.

# --prefs X --log X: refused before the log empties the preferences, also through a link
python3 -c 'import json; print(json.dumps({"SettingsData": json.dumps({"masterVolume": 0.5, "fov": 70, "language": "en"})}))' > out/cli16-prefs.json
cp out/cli16-prefs.json out/cli16-prefs.keep
ln -sf cli16-prefs.json out/cli16-prefs-link.json
for log in out/cli16-prefs.json out/cli16-prefs-link.json; do
  rc=0; run --prefs out/cli16-prefs.json --headless --frames 5 --log "$log" > /dev/null 2> out/cli16-same.txt || rc=$?
  [ "$rc" = 2 ] && grep -qF -- "error: --log '$log' and --prefs 'out/cli16-prefs.json' are the same file" out/cli16-same.txt \
    || { cat out/cli16-same.txt >&2; fail "--prefs out/cli16-prefs.json --log $log gave exit $rc, wanted 2 naming both options"; }
  cmp -s out/cli16-prefs.json out/cli16-prefs.keep || fail "--log $log changed the preference file it was refused for (out/cli16-prefs.json)"
done
# the log onto the input script (a copy: a broken check must not empty the repository's script)
cp tools/ci/walk.input out/cli16-walk.input; cp tools/ci/walk.input out/cli16-walk.keep
rc=0; run --headless --frames 5 --input out/cli16-walk.input --log out/cli16-walk.input > /dev/null 2> out/cli16-same.txt || rc=$?
[ "$rc" = 2 ] && grep -qF -- "--log 'out/cli16-walk.input' and --input 'out/cli16-walk.input' are the same file" out/cli16-same.txt \
  || { cat out/cli16-same.txt >&2; fail "--log onto the --input script gave exit $rc, wanted 2"; }
cmp -s out/cli16-walk.input out/cli16-walk.keep || fail "--log emptied the --input script it was refused for (out/cli16-walk.input)"

# the benchmark's own count of frames leaves no room for --seconds, --frames or --screenshot
for pair in "--seconds 3" "--frames 30" "--screenshot out/cli16-bench.png@1"; do
  rc=0; run --headless --bench 10 $pair > /dev/null 2> out/cli16-bench.txt || rc=$?
  [ "$rc" = 2 ] && grep -qF -- "error: --bench and ${pair%% *} cannot be used together" out/cli16-bench.txt \
    || { cat out/cli16-bench.txt >&2; fail "--bench with $pair gave exit $rc, wanted 2 naming both options"; }
done

# a log on a full disk: one warning on standard error, and the run ends as it should
rc=0; run --headless --frames 60 --log /dev/full > /dev/null 2> out/cli16-full.txt || rc=$?
[ "$rc" = 0 ] || { cat out/cli16-full.txt >&2; fail "--log /dev/full ended the run with exit $rc"; }
[ "$(grep -c '^warning: log /dev/full cannot be written: ' out/cli16-full.txt)" = 1 ] \
  || { cat out/cli16-full.txt >&2; fail "--log /dev/full did not give one warning on standard error"; }

# in a window, a screenshot onto a pipe would wait for a reader for good: bounded here, so a hang fails instead of stalling CI
rm -f out/cli16-pipe.png; mkfifo out/cli16-pipe.png
rc=0; timeout 60 bash -c "$(declare -f window); window --scene VSMenu --seconds 2 --screenshot out/cli16-pipe.png@1" > /dev/null 2> out/cli16-pipe.txt || rc=$?
[ "$rc" = 2 ] && grep -qF -- "error: --screenshot: 'out/cli16-pipe.png' is a pipe, not a file" out/cli16-pipe.txt \
  || { cat out/cli16-pipe.txt >&2; fail "a window run with --screenshot onto a pipe gave exit $rc (124 is a hang), wanted 2"; }
# a screenshot whose folder cannot be made (a file stands in its place) fails, and says only that
: > out/cli16-not-a-folder
window --scene VSMenu --seconds 2 --screenshot out/cli16-not-a-folder/shot.png@1 --log out/cli16-shot.log > /dev/null 2>&1 || true
grep -qF "WARN: Screenshot could not be written to $PWD/out/cli16-not-a-folder/shot.png" out/cli16-shot.log || fail "the failed screenshot was not logged as failed (out/cli16-shot.log)"
! grep -qF "Screenshot written" out/cli16-shot.log || fail "a screenshot that failed was also logged as written (out/cli16-shot.log)"
clean_log out/cli16-shot.log "the failed screenshot run" "WARN: Screenshot could not be written to "
