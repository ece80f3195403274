#!/usr/bin/env python3
"""Writes the conversation menu's topics: one label asset (content/localization/Topic <n>.json) and one spoken line
(content/dialogue/Topic <n>.json) a topic, and the labels' rows in resources/Text/UI_Scenes.csv. Re-runnable."""
import csv, io, json, os, sys

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content")
LANGS = ["ru", "pt-PT", "ru-old", "es", "es-MX", "zh-CN", "fr", "pl", "vi", "ro", "id", "fil", "tr", "it", "sk", "de",
         "pt-BR", "nl", "ja", "uk", "si"]
# CSV column order of the UI tables
CSV_LANGS = ["en", "ru", "ru-old", "pt-PT", "es", "es-MX", "zh-CN", "fr", "pl", "vi", "ro", "id", "fil", "tr", "it", "sk",
             "de", "pt-BR", "nl", "ja", "uk", "si"]

sys.path.insert(0, os.path.dirname(__file__))
from topics_text import TOPICS  # noqa: E402


def write(path, obj):
    text = json.dumps(obj, ensure_ascii=False, indent=2) + "\n"
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)


def main():
    for t in TOPICS:
        n = t["id"]
        write(os.path.join(ROOT, "localization", f"Topic {n}.json"),
              {"version": 1, "type": "LocalizedUI", "backupText": t["label"]["en"]})
        node = {"version": 1, "type": "DialogueNode", "speakerName": "Nela", "dialogueText": t["line"]["en"],
                "expression": t["expression"], "nextNodes": [], "localizedText": []}
        voice = os.path.join(ROOT, "audio", "voices", f"Topic {n}.en.ogg")
        if os.path.exists(voice):
            node["voiceClip"] = f"audio/voices/Topic {n}.en.ogg"
        for lang in LANGS:
            entry = {"languageCode": lang, "text": t["line"][lang]}
            clip = os.path.join(ROOT, "audio", "voices", f"Topic {n}.{lang}.ogg")
            if os.path.exists(clip):
                entry["voiceClip"] = f"audio/voices/Topic {n}.{lang}.ogg"
            node["localizedText"].append(entry)
        write(os.path.join(ROOT, "dialogue", f"Topic {n}.json"), node)

    # the topic rows sit at the end of the table, after their marker; the rows above are left byte for byte
    path = os.path.join(ROOT, "resources", "Text", "UI_Scenes.csv")
    with open(path, encoding="utf-8", newline="") as f:
        text = f.read()
    marker = "// conversation topics"
    at = text.find("\n" + marker)
    if at >= 0:
        text = text[:at + 1]
    if not text.endswith("\n"):
        text += "\n"
    out = io.StringIO()
    w = csv.writer(out, lineterminator="\n")
    w.writerow([marker] + [""] * (len(CSV_LANGS) - 1))
    for t in TOPICS:
        w.writerow([t["label"][lang] for lang in CSV_LANGS])
    with open(path, "w", encoding="utf-8", newline="") as f:
        f.write(text + out.getvalue())

if __name__ == "__main__":
    main()
