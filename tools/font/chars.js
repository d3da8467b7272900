#!/usr/bin/env node
// Prints every character the game may draw: all characters of the content's text files and of the
// code's sources (their quoted texts), and the printable ASCII and common Chinese punctuation, which
// numbers and formatted texts use. Run from the repository root; one line, sorted by code point.
"use strict";
const fs = require("fs"), path = require("path");

const binary = /\.(png|jpe?g|gif|tga|wav|ogg|mp3|otf|ttf|ttc|woff2?)$/i;
const skipDirs = new Set(["bin", "obj", ".git", "Fonts"]);
const chars = new Set();

function add(text) {
  for (const ch of text) {
    const cp = ch.codePointAt(0);
    if (cp < 0x20 || (cp >= 0x7f && cp < 0xa0) || (cp >= 0xfe00 && cp <= 0xfe0f) || cp === 0xfeff) continue;
    chars.add(ch);
  }
}

function walk(dir, wanted) {
  for (const e of fs.readdirSync(dir, { withFileTypes: true })) {
    const p = path.join(dir, e.name);
    if (e.isDirectory()) { if (!skipDirs.has(e.name)) walk(p, wanted); continue; }
    if (!e.isFile() || binary.test(e.name) || !wanted(e.name)) continue;
    const bytes = fs.readFileSync(p);
    if (bytes.includes(0)) continue;
    add(bytes.toString("utf8"));
  }
}

walk("content", () => true);
walk("src", (n) => n.endsWith(".cs"));
for (let c = 0x20; c < 0x7f; c++) chars.add(String.fromCharCode(c));
add("，。、！？：；“”‘’（）《》【】…—·～％￥＋－×÷０１２３４５６７８９");
chars.delete("\uFFFD");

const sorted = [...chars].sort((a, b) => a.codePointAt(0) - b.codePointAt(0));
process.stdout.write(sorted.join("") + "\n");
