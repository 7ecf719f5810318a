// Reads {characters, words, sentences} as JSON on stdin and writes their readings as JSON on stdout,
// using the pinyin-pro package whose folder is the first argument.
'use strict';
const { pinyin } = require(require('path').join(process.argv[2], 'dist', 'index.js'));

const input = JSON.parse(require('fs').readFileSync(0, 'utf8'));
const numbered = text => pinyin(text, { toneType: 'num', type: 'array', nonZh: 'removed', v: true })
  .map(s => s.replace(/0$/, '5'));

const output = { characters: {}, words: {}, sentences: {} };
for (const c of input.characters)
  output.characters[c] = { common: pinyin(c), all: pinyin(c, { multiple: true, type: 'array' }) };
for (const w of input.words)
  output.words[w] = numbered(w);
for (const s of input.sentences)
  output.sentences[s] = numbered(s);
process.stdout.write(JSON.stringify(output));
