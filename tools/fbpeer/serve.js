// Starts the local database peer on 127.0.0.1 (at the port given as the first argument, else a
// free one) and prints "PORT <n>" once it listens. Ends when its standard input closes, so it never outlives the test that started it.
'use strict';
const url = require('url');
const FirebaseServer = require('firebase-server');

const server = new FirebaseServer({ port: Number(process.argv[2] || 0), address: '127.0.0.1', rest: true }, 'localhost', {});

// firebase-server answers REST reads and writes but has no event stream: a GET asking for
// text/event-stream gets one here, made as the REST documentation describes it from the
// server's own data, so what a websocket client (the JS SDK) writes reaches REST listeners.
const rest = server.https.listeners('request');
server.https.removeAllListeners('request');
server.https.on('request', (request, response) => {
  if (request.method === 'GET' && /text\/event-stream/.test(request.headers.accept || '')) return stream(request, response);
  for (const handler of rest) handler.call(server.https, request, response);
});

function stream(request, response) {
  const pathname = url.parse(request.url).pathname || '';
  if (!pathname.endsWith('.json')) {
    response.writeHead(404);
    return response.end();
  }
  const path = decodeURIComponent(pathname.slice(0, -'.json'.length));
  response.writeHead(200, { 'Content-Type': 'text/event-stream', 'Cache-Control': 'no-cache' });
  const send = (event, data) => response.write('event: ' + event + '\ndata: ' + JSON.stringify(data) + '\n\n');
  const ref = server.app.database().ref(path);
  let last;
  const changed = (snapshot) => {
    const now = snapshot.val();
    if (last === undefined) send('put', { path: '/', data: now });
    else for (const [at, value] of differences(last, now, '')) send('put', { path: at || '/', data: value });
    last = now;
  };
  ref.on('value', changed);
  const alive = setInterval(() => send('keep-alive', null), 20000);
  request.on('close', () => {
    clearInterval(alive);
    ref.off('value', changed);
  });
}

// The deepest nodes that differ, as the server sends a change: a put at the path it changed.
function differences(before, after, at, out = []) {
  const isNode = (v) => v !== null && typeof v === 'object';
  if (isNode(before) && isNode(after)) {
    for (const key of new Set([...Object.keys(before), ...Object.keys(after)])) {
      differences(before[key] === undefined ? null : before[key], after[key] === undefined ? null : after[key], at + '/' + key, out);
    }
  } else if (JSON.stringify(before) !== JSON.stringify(after)) {
    out.push([at, after]);
  }
  return out;
}

function ready() {
  let port = 0;
  try { port = server.getPort(); } catch (e) { port = 0; }
  if (!port) return setTimeout(ready, 20);
  process.stdout.write('PORT ' + port + '\n');
}
ready();

process.stdin.resume();
process.stdin.on('end', () => server.close(() => process.exit(0)));
process.on('SIGTERM', () => server.close(() => process.exit(0)));
