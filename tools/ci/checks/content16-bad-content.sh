# Content that used to load without a word while being wrong: each case damages one file of a copy of the content
# (hard links, so the copy is cheap; the damaged file is written anew, so content/ is never touched) and runs the home
# headless for a second. Each must be an error that names the file and what is wrong.
echo "-- bad content is named: non-UTF-8 text, a layer past 31, a listed scene with no file, bad dialogue lines, a cut-off font or PNG, glTF 3.0"
content16_case() {
  local name=$1 want=$2 mutate=$3 lang=${4:-en}
  local dir=out/content16-$name
  rm -rf "$dir"; cp -al content "$dir" 2>/dev/null || cp -a content "$dir"
  python3 - "$dir" <<PY || fail "content16 case $name could not damage its copy"
import sys, os, json
root = sys.argv[1]
def rewrite(rel, data):
    p = os.path.join(root, rel)
    os.remove(p)  # a hard link: writing in place would change content/ too
    open(p, "wb").write(data)
def read(rel): return open(os.path.join(root, rel), "rb").read()
$mutate
PY
  run --headless --content "$dir" --scene "Version 0.5 ALPHA" --lang "$lang" --seconds 1 --log "out/content16-$name.log" > /dev/null 2>&1 || true
  grep -qF -- "$want" "out/content16-$name.log" \
    || { errors_in "out/content16-$name.log" >&2; fail "$name: the log does not say \"$want\" (out/content16-$name.log)"; }
  rm -rf "$dir"
}
# the é of "Café" as one Latin-1 byte, 6 bytes into the file
content16_case latin1-scene 'scenes/Version 0.5 ALPHA.json: not UTF-8 text: byte 0xE9 at byte offset 6' \
  'rewrite("scenes/Version 0.5 ALPHA.json", b"// Caf\xe9 ok\n" + read("scenes/Version 0.5 ALPHA.json"))'
content16_case latin1-table 'resources/Text/UI_Menus.csv: not UTF-8 text: byte 0xE9 at byte offset' \
  'rewrite("resources/Text/UI_Menus.csv", read("resources/Text/UI_Menus.csv") + b"Caf\xe9,Caf\xe9\n")' de  # English texts are their own keys: only another language reads the tables
content16_case layer-47 "field 'layer': layer 47 is outside 0 to 31" \
  's = json.loads(read("scenes/Version 0.5 ALPHA.json")); s["objects"][0]["layer"] = 47; rewrite("scenes/Version 0.5 ALPHA.json", json.dumps(s).encode())'
content16_case build-gone "scenes/build.json: field 'scenes[5]': 'Gone' has no scene file scenes/Gone.json" \
  'b = json.loads(read("scenes/build.json")); b["scenes"].insert(5, "Gone"); rewrite("scenes/build.json", json.dumps(b).encode())'
content16_case dialogue-delay "dialogue/Photo 1.json: field 'delay': -5 is not a number of seconds of 0 or more" \
  'd = json.loads(read("dialogue/Photo 1.json")); d["delay"] = -5; rewrite("dialogue/Photo 1.json", json.dumps(d).encode())'
content16_case dialogue-expression "dialogue/Photo 1.json: field 'expression': 'Grin' is not an expression of Nela" \
  'd = json.loads(read("dialogue/Photo 1.json")); d["expression"] = "Grin"; rewrite("dialogue/Photo 1.json", json.dumps(d).encode())'
content16_case dialogue-language "dialogue/Photo 1.json: field 'localizedText[0].languageCode': null" \
  'd = json.loads(read("dialogue/Photo 1.json")); d["localizedText"][0]["languageCode"] = None; rewrite("dialogue/Photo 1.json", json.dumps(d).encode())'
content16_case bold-font-cut "Font: fonts/NotoSans-Bold.ttf: truncated font" \
  'b = read("fonts/NotoSans-Bold.ttf"); rewrite("fonts/NotoSans-Bold.ttf", b[:len(b) // 2])'
content16_case gltf-3 "models/Tavo.glb: field 'asset.version': glTF version \"3.0\" is not read" \
  'rewrite("models/Tavo.glb", read("models/Tavo.glb").replace(b"\"version\":\"2.0\"", b"\"version\":\"3.0\"", 1))'
content16_case png-cut "expressions/Blush.png: truncated PNG" \
  'b = read("expressions/Blush.png"); rewrite("expressions/Blush.png", b[:len(b) // 2])'
