"""Cuts Noto Sans CJK SC and JP down to the characters the game's texts use.

Run by make-cjk-subsets.sh with Debian's /usr/bin/python3 (python3-fonttools).
Usage: subset_cjk.py CONTENT_DIR REGULAR.ttc BOLD.ttc
"""
import glob
import json
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

# Face numbers inside Debian's NotoSansCJK-*.ttc
FACES = {"jp": 0, "sc": 2}

# Until every UI table is in, the words the menus, settings and rooms show in Chinese and Japanese.
UI_WORDS_ZH = """
开始 退出 设置 菜单 返回 继续 语言 音量 主音量 音乐 音效 语音 人声 环境音 画面 图形 显示 分辨率 全屏 窗口 无边框
垂直同步 帧率 限制 无限制 质量 画质 阴影 阴影质量 抗锯齿 多重采样 亮度 泛光 景深 运动模糊 环境光遮蔽 视野 灵敏度
鼠标 键盘 按键 按键说明 网站 加载 加载中 正在加载菜单 欢迎回家 版本 是 否 确定 取消 应用 重置 默认 开 关 低 中 高 超高
自定义 暂停 保存 读取 对话 关闭 打开 门 物品 房间 一段短暂的散步，一起 散步 一起 感谢游玩 制作 名单 致谢 下一步 上一步
跳过 点击任意处返回菜单 你可以按下以下任意键以确保它们正常工作 后期处理 色彩校正 曝光 自动 无 字幕 移动 查看 互动 交互
拾取 放下 奔跑 行走 跳跃 蹲下 开发 性能 硬件 控制台 常规 简体中文 日本語 英语 俄语 提示 使用 键 和 的 了 在 我 你 她 他
"""
UI_WORDS_JA = """
スタート 開始 終了 設定 メニュー 戻る 続ける 言語 音量 マスター音量 音楽 効果音 ボイス 環境音 画面 グラフィック 表示
解像度 フルスクリーン ウィンドウ 垂直同期 フレームレート 制限 無制限 品質 画質 影 影の品質 アンチエイリアス マルチサンプリング
明るさ ブルーム 被写界深度 モーションブラー アンビエントオクルージョン 視野角 感度 マウス キーボード キー操作 ウェブサイト
読み込み中 メニューを読み込み中 おかえりなさい バージョン はい いいえ 決定 キャンセル 適用 リセット 既定 オン オフ 低 中 高
最高 カスタム 一時停止 保存 会話 閉じる 開く ドア アイテム 部屋 ふたりで、少しの散歩 一緒に 散歩 遊んでくれてありがとう
クレジット 次へ 前へ スキップ どこかをクリックしてメニューに戻る 次のキーを押して正しく動作するか確認できます ポストプロセス
色補正 露出 自動 なし 字幕 移動 見る 調べる 拾う 置く 走る 歩く ジャンプ しゃがむ 開発 性能 ハードウェア コンソール 一般
日本語 英語 中国語 使う ようこそ 家 私 あなた 彼女
"""


def kana_and_punctuation():
    ranges = [
        (0x3000, 0x303F),  # CJK symbols and punctuation
        (0x3040, 0x309F),  # hiragana
        (0x30A0, 0x30FF),  # katakana
        (0x31F0, 0x31FF),  # katakana phonetic extensions
        (0xFF01, 0xFF60),  # full-width forms
        (0xFF61, 0xFF9F),  # half-width katakana and punctuation
        (0x2010, 0x2027),  # dashes, quotes, ellipsis
    ]
    return "".join(chr(c) for a, b in ranges for c in range(a, b + 1))


def latin():
    return "".join(chr(c) for c in range(0x20, 0x7F)) + "".join(chr(c) for c in range(0xA0, 0x100))


def json_strings(value, out):
    if isinstance(value, str):
        out.append(value)
    elif isinstance(value, dict):
        for k, v in value.items():
            out.append(k)
            json_strings(v, out)
    elif isinstance(value, list):
        for v in value:
            json_strings(v, out)


def content_text(content):
    parts = []
    for path in sorted(glob.glob(os.path.join(content, "resources", "Text", "*.csv"))):
        with open(path, "rb") as f:
            raw = f.read()
        try:
            text = raw.decode("utf-8-sig")
        except UnicodeDecodeError as e:
            sys.exit(f"{path}: not UTF-8 ({e})")
        # every character of the table counts, so no quoting rule can hide one
        parts.append(text)
    for folder in ("scenes", "templates", "dialogue"):
        for path in sorted(glob.glob(os.path.join(content, folder, "*.json"))):
            try:
                with open(path, encoding="utf-8") as f:
                    json_strings(json.load(f), parts)
            except (ValueError, UnicodeDecodeError) as e:
                sys.exit(f"{path}: cannot be read as JSON ({e})")
    return "".join(parts)


def main():
    if len(sys.argv) != 4:
        sys.exit(__doc__)
    content, regular, bold = sys.argv[1:]
    chars = set(content_text(content) + UI_WORDS_ZH + UI_WORDS_JA + kana_and_punctuation() + latin())
    chars = sorted(c for c in chars if c >= " " and not (0xD800 <= ord(c) <= 0xDFFF))
    text = "".join(chars)
    han = sum(1 for c in chars if 0x3400 <= ord(c) <= 0x9FFF or 0x20000 <= ord(c) <= 0x3FFFF)
    print(f"{len(chars)} characters, {han} Han")

    fonts = os.path.join(content, "fonts")
    outputs = []
    for lang, index in FACES.items():
        for style, ttc in (("Regular", regular), ("Bold", bold)):
            outputs.append((os.path.join(fonts, f"NotoSansCJK{lang}-{style}.otf"), ttc, index))
    # the Chinese font the localizer loads by its resource name
    outputs.append((os.path.join(content, "resources", "Fonts", "SourceHanSansSC-Bold.otf"), bold, FACES["sc"]))

    for out, ttc, index in outputs:
        options = subset.Options()
        options.font_number = index
        # fontTools' default features only (kern, locl, marks...): every feature's alternates nearly double the glyphs
        options.name_IDs = ["*"]
        options.name_languages = ["*"]
        options.notdef_outline = True
        options.glyph_names = False
        options.hinting = False
        # keep the source's timestamp, so a re-run with the same texts writes the same bytes
        font = TTFont(ttc, fontNumber=index, lazy=True, recalcTimestamp=False)
        sub = subset.Subsetter(options)
        sub.populate(text=text)
        sub.subset(font)
        os.makedirs(os.path.dirname(out), exist_ok=True)
        font.save(out)
        size = os.path.getsize(out)
        print(f"{os.path.relpath(out, content)}: {size} bytes")
        if size >= 1 << 20:
            print(f"warning: {out} is {size} bytes, over the 1 MB a CJK subset should stay under", file=sys.stderr)


if __name__ == "__main__":
    main()
