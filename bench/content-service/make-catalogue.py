#!/usr/bin/env python3
"""Writes FOLDER/content.json with N news items (about 1.2 KB of Cyrillic text each) and ten tags."""
import json, sys, datetime, os

folder, count = sys.argv[1], int(sys.argv[2])
os.makedirs(folder, exist_ok=True)
words = "завод цех плавка сталь бригада смена план выпуск станок мастер литьё прокат".split()
start = datetime.date(2000, 1, 1)
with open(os.path.join(folder, "content.json"), "w", encoding="utf-8") as out:
    out.write('{"tags": %s, "news": [' % json.dumps([{"id": i, "name": "Тег %d" % i} for i in range(1, 11)], ensure_ascii=False))
    for n in range(1, count + 1):
        text = "<p>" + " ".join(words[(n * 7 + k) % len(words)] for k in range(90)) + "</p>"
        item = {"id": n, "published": (start + datetime.timedelta(days=n // 20)).isoformat(),
                "name": "Новость номер %d" % n, "text": text, "tags": [n % 10 + 1, (n // 10) % 10 + 1], "mainPic": ""}
        out.write(("," if n > 1 else "") + json.dumps(item, ensure_ascii=False))
    out.write("]}")
