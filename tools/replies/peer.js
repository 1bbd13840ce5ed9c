// A local stand-in for the hosted database that answers "GameVersion" with a normal value or with
// a reply of many megabytes, for measuring what such a reply costs the game. Usage:
//   node tools/replies/peer.js normal|big [MEGABYTES] [length|chunked]
// It listens on a free port of 127.0.0.1, prints "PORT <n>", and ends when its standard input closes.
// REST reads and event streams of every node are answered; GameSettings comes from the repo's seed.
'use strict';
const http = require('http');
const fs = require('fs');
const path = require('path');

const mode = process.argv[2] || 'normal';
const megabytes = Number(process.argv[3] || 50);
const framing = process.argv[4] || 'chunked';
const settings = fs.readFileSync(path.join(__dirname, '../../src/CoinOrbit.Game/data/seed/GameSettings.json'), 'utf8');
let served = 0;

// The value of a node as JSON text, written in pieces so the peer itself never holds the big one.
function writeValue(res, node, prefix, suffix) {
  if (node === 'GameVersion' && mode === 'big') {
    const size = megabytes * 1024 * 1024;
    const piece = Buffer.alloc(64 * 1024, 'x');
    res.write(prefix + '"');
    let left = size;
    const more = () => {
      while (left > 0) {
        const n = Math.min(left, piece.length);
        left -= n;
        if (!res.write(n === piece.length ? piece : piece.subarray(0, n))) return res.once('drain', more);
      }
      res.write('"' + suffix);
      if (!suffix.endsWith('\n\n')) res.end();
    };
    return more();
  }
  const value = node === 'GameVersion' ? '"0.1"' : node === 'GameSettings' ? JSON.stringify(JSON.parse(settings)) : 'null';
  res.write(prefix + value + suffix);
  if (!suffix.endsWith('\n\n')) res.end();
}

const server = http.createServer((req, res) => {
  const url = new URL(req.url, 'http://127.0.0.1');
  const match = /^\/db\/(.*)\.json$/.exec(url.pathname);
  if (!match) {
    res.writeHead(404, { 'Content-Type': 'application/json' });
    return res.end('{"error":{"code":404,"message":"NOT_FOUND"}}');
  }
  const node = decodeURIComponent(match[1]);
  if (node === 'GameVersion') served++;
  const big = node === 'GameVersion' && mode === 'big';
  if ((req.headers.accept || '').includes('text/event-stream')) {
    res.writeHead(200, { 'Content-Type': 'text/event-stream' });
    return writeValue(res, node, 'event: put\ndata: {"path":"/","data":', '}\n\n');
  }
  if (req.method !== 'GET') {
    res.writeHead(204);
    return res.end();
  }
  const headers = { 'Content-Type': 'application/json; charset=utf-8' };
  if (big && framing === 'length') headers['Content-Length'] = megabytes * 1024 * 1024 + 2;
  res.writeHead(200, headers);
  writeValue(res, node, '', '');
});

server.listen(0, '127.0.0.1', () => process.stdout.write('PORT ' + server.address().port + '\n'));
process.stdin.resume();
process.stdin.on('end', () => {
  process.stderr.write('GameVersion requests: ' + served + '\n');
  process.exit(0);
});
