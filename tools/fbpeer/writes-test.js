// Replays writes the game made, in order, against firebase/database.rules.json with targaryen:
// each write is made as the player whose token it carried, over the data the earlier allowed
// writes left. Input: a JSON file {root, writes: [{what, method, path, body, uid}]}, body as the
// JSON text sent. Prints one line per refused write and then "N passed, N failed"; exits 1 on a refusal.
'use strict';
const fs = require('fs');
const targaryen = require('targaryen');
const firebaseJson = require('firebase-json');

const [rulesFile, writesFile] = process.argv.slice(2);
const rules = firebaseJson.loadSync(rulesFile, 'utf8');
const { root, writes } = JSON.parse(fs.readFileSync(writesFile, 'utf8'));
const NOW = Date.now();

let db = targaryen.database(rules, root, NOW);
let passed = 0;
let failed = 0;
for (const { what, method, path, body, uid } of writes) {
  const as = db.as(uid ? { uid } : null);
  const value = body == null ? null : JSON.parse(body);
  const at = '/' + path;
  const result = method === 'PATCH' ? as.update(at, value, { now: NOW }) : as.write(at, method === 'DELETE' ? null : value, { now: NOW });
  if (result.allowed) {
    passed++;
    db = result.newDatabase;
  } else {
    failed++;
    console.log(`FAIL: ${what}: ${method} /${path} was refused\n${result.info}`);
  }
}
console.log(`${passed} passed, ${failed} failed`);
process.exit(failed === 0 ? 0 : 1);
