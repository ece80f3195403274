#!/usr/bin/env python3
"""Brings the JSON files under content/ to the current content format and one layout.

  python3 tools/content/format_content.py [--check] [CONTENT_DIR]

- Every scene, template and data asset file, and scenes/build.json, starts with "version": 1.
- Two-space indent, one key a line; an array of plain values (a vector, a colour, a list of names) stays on one
  line when it fits in 120 columns.
- Numbers keep the exact text they were written with; key order is kept.

Each rewrite is checked before it is written: the new text must parse to the same value as the old one, "version"
aside. Files that are not strict JSON (comments, trailing commas: the game reads them) are reported and left alone.
With --check nothing is written, and the exit code is 1 when a file would change. Re-running changes nothing.
"""
import json
import os
import sys

VERSION = 1
WIDTH = 120


class Number:
    """A JSON number kept as written."""
    def __init__(self, text):
        self.text = text

    def __eq__(self, other):
        return isinstance(other, Number) and float(self.text) == float(other.text)

    def __repr__(self):
        return self.text


class PairList(list):
    """An object's (key, value) pairs; an empty one is still an object."""


def pairs_hook(pairs):
    return PairList(pairs)


def load(text):
    return json.loads(text, object_pairs_hook=pairs_hook, parse_float=Number, parse_int=Number, parse_constant=Number)


def scalar(v):
    if isinstance(v, Number):
        return v.text
    return json.dumps(v, ensure_ascii=False)


def dump(v, indent=0):
    pad = "  " * (indent + 1)
    if isinstance(v, PairList):
        if not v:
            return "{}"
        items = [f"{pad}{json.dumps(k, ensure_ascii=False)}: {dump(x, indent + 1)}" for k, x in v]
        return "{\n" + ",\n".join(items) + "\n" + "  " * indent + "}"
    if isinstance(v, list):
        if not v:
            return "[]"
        if all(not isinstance(x, list) for x in v):
            line = "[" + ", ".join(scalar(x) for x in v) + "]"
            if len(pad) + len(line) <= WIDTH:
                return line
        return "[\n" + ",\n".join(pad + dump(x, indent + 1) for x in v) + "\n" + "  " * indent + "]"
    return scalar(v)


def plain(v):
    """The value with objects as dicts of plain values, for comparing two readings."""
    if isinstance(v, PairList):
        return [(k, plain(x)) for k, x in v]
    if isinstance(v, list):
        return [plain(x) for x in v]
    if isinstance(v, Number):
        return float(v.text)
    return v


def migrate(root, rel):
    """Puts "version" first; refuses a version this tool does not know."""
    if not isinstance(root, PairList):
        raise ValueError("the top level is not a JSON object")
    keys = [k for k, _ in root]
    if "version" in keys:
        v = dict(root)["version"]
        if not (isinstance(v, Number) and v.text == str(VERSION)):
            raise ValueError(f'"version" is {scalar(v)}, and this tool knows version {VERSION} only')
        rest = [(k, x) for k, x in root if k != "version"]
    else:
        rest = list(root)
    return PairList([("version", Number(str(VERSION)))] + rest)


def main(argv):
    check = "--check" in argv
    args = [a for a in argv if not a.startswith("--")]
    here = os.path.dirname(os.path.abspath(__file__))
    content = os.path.abspath(args[0] if args else os.path.join(here, "..", "..", "content"))
    changed, failed = [], []
    for folder, _, files in sorted(os.walk(content)):
        for name in sorted(files):
            if not name.endswith(".json"):
                continue
            full = os.path.join(folder, name)
            rel = os.path.relpath(full, content).replace(os.sep, "/")
            with open(full, encoding="utf-8") as f:
                old = f.read()
            try:
                root = load(old)
                new_root = migrate(root, rel)
                new = dump(new_root) + "\n"
                before = [(k, x) for k, x in plain(root) if k != "version"]
                after = [(k, x) for k, x in plain(load(new)) if k != "version"]
                if before != after:
                    raise ValueError("the rewrite would change the file's meaning")
            except (ValueError, json.JSONDecodeError) as e:
                failed.append(f"{rel}: {e}")
                continue
            if new != old:
                changed.append(rel)
                if not check:
                    tmp = full + ".tmp"
                    with open(tmp, "w", encoding="utf-8", newline="\n") as f:
                        f.write(new)
                    os.replace(tmp, full)
    for rel in changed:
        print(("would change " if check else "rewrote ") + rel)
    for msg in failed:
        print("left alone: " + msg, file=sys.stderr)
    if failed or (check and changed):
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
