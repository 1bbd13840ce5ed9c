// Starts the local database peer on 127.0.0.1 (at the port given as the first argument, else a
// free one) and prints "PORT <n>" once it listens. Ends when its standard input closes, so it never outlives the test that started it.
'use strict';
const FirebaseServer = require('firebase-server');

const server = new FirebaseServer({ port: Number(process.argv[2] || 0), address: '127.0.0.1', rest: true }, 'localhost', {});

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
