// Starts the Auth emulator of firebase-tools (the same server `firebase emulators:start --only auth`
// runs, without the hub and its fixed ports) for project demo-coinorbit on 127.0.0.1 at a free
// port, and prints "PORT <n>" once it listens. A demo- project needs no sign-in and nothing is
// downloaded. Ends when its standard input closes, so it never outlives the test that started it.
'use strict';
const { createApp } = require('firebase-tools/lib/emulator/auth/server');
const { SingleProjectMode } = require('firebase-tools/lib/emulator/auth');

const project = process.argv[2] || 'demo-coinorbit';

createApp(project, SingleProjectMode.ERROR).then((app) => {
  const server = app.listen(0, '127.0.0.1', () => process.stdout.write('PORT ' + server.address().port + '\n'));
  const stop = () => server.close(() => process.exit(0));
  process.stdin.on('end', stop);
  process.on('SIGTERM', stop);
}, (e) => {
  process.stderr.write(String(e && e.stack || e) + '\n');
  process.exit(1);
});
process.stdin.resume();
