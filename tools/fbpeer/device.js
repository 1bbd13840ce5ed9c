// A second device on the same account: the firebase 8 JS SDK connected over its websocket
// protocol to the firebase-server peer at the port given as the first argument. Prints "READY"
// once connected, then runs one command per line of standard input and answers each with one
// line: {"set"|"update": path, "value": json} -> "OK" once the server has taken it;
// {"get": path} -> the value's JSON. "ERROR <message>" when it fails. Ends with its input.
'use strict';
const firebase = require('firebase/app');
require('firebase/database');

const app = firebase.initializeApp({ databaseURL: 'http://localhost.firebaseio.com' }, 'device');
const db = app.database();
db.useEmulator('127.0.0.1', Number(process.argv[2]));

const answer = (line) => process.stdout.write(line + '\n');
let queue = Promise.resolve();

db.ref('.info/connected').on('value', (snapshot) => {
  if (snapshot.val() === true && !queue.started) {
    queue.started = true;
    answer('READY');
  }
});

require('readline').createInterface({ input: process.stdin }).on('line', (line) => {
  queue = queue.then(async () => {
    try {
      const command = JSON.parse(line);
      if ('set' in command) await db.ref(command.set).set(command.value);
      else if ('update' in command) await db.ref(command.update).update(command.value);
      else if ('get' in command) return answer(JSON.stringify((await db.ref(command.get).once('value')).val()));
      else throw new Error('unknown command');
      answer('OK');
    } catch (e) {
      answer('ERROR ' + String(e && e.message || e).replace(/\n/g, ' '));
    }
  });
}).on('close', () => app.delete().then(() => process.exit(0), () => process.exit(0)));
