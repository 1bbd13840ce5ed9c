// Checks firebase/database.rules.json with targaryen against a table of allowed and denied
// operations. Prints one line per failing case and then "N passed, N failed"; exits 1 on a failure.
'use strict';
const path = require('path');
const targaryen = require('targaryen');
const firebaseJson = require('firebase-json');

/**
 * The default path is built from this script's own folder, so the check can be started from any
 * working directory; a first argument replaces it.
 */
const rulesFile = process.argv[2] || path.join(__dirname, '..', '..', 'firebase', 'database.rules.json');
/**
 * Loaded through firebase-json because rules files may hold comments, which JSON.parse would
 * reject.
 */
const rules = firebaseJson.loadSync(rulesFile, 'utf8');
/**
 * One fixed time serves both the seeded database and the writes, so the results do not depend on
 * the clock. It lies later than the 1700000000000 used for times already stored in the sample
 * data.
 */
const NOW = 1750000000000;

/**
 * Builds a complete user record, so that a case needs to state just what it changes. Object.assign
 * is shallow: an override replaces a top-level field whole, which is why bob below repeats the
 * full personelInfo to change two of its values. The nested objects are new on every call, so the
 * case that deletes wallet from its record leaves the others intact.
 */
function record(overrides) {
  return Object.assign({
    balance: 5000, level: 1, levelPoints: 0, spinsRemaining: 0,
    lastLoginAt: '', createdAt: '', isVerified: false, isBlocked: false, sessionID: 'RUN',
    wallet: { myWallet: [{ name: 'Ticket', id: 'TK', balance: 1000 }, { name: 'Bitcoin', id: 'BTC', balance: 0 }] },
    personelInfo: { Email: 'alice@example.com', Name: 'Alice', PhoneNumber: '-', Country: '-', DOB: '-', Gender: '-' },
  }, overrides);
}

/**
 * Builds a withdrawal request whose _id is the given key and whose userID and email come from uid.
 * The key is passed separately from the path written to, so a case can make them disagree:
 * '-Oother00000000000000' sent to '-Onew0000000000000003' is expected to be denied. An empty _time
 * means the request has not been stamped yet.
 */
function request(key, uid, overrides) {
  return Object.assign({
    _id: key, _time: '', userID: uid, email: uid + '@example.com', amount: '0.5',
    cryptoID: 'BTC', walletAddress: 'bc1qxy2kgdygjrsqtzq2n0yrf2493p83kkfjhx0wlh', status: 'WithdrawRequested',
  }, overrides);
}

/**
 * The data the cases start from. Alice owns two requests that differ in _time:
 * '-Oexisting0000000000' already has a number, '-Ofresh00000000000000' is still empty, so the same
 * stamp is expected to be denied on the first and allowed on the second. The cases name these keys
 * in their paths, so a key renamed here must be renamed there too.
 */
const root = {
  GameVersion: '0.1',
  GameSettings: { allCoinsData: [{ CryptoSymbol: 'TK' }], basicSettings: { StartBalance: 5000 } },
  Users: { alice: record({ createdAt: 1700000000000 }), bob: record({ personelInfo: { Email: 'bob@example.com', Name: 'Bob', PhoneNumber: '-', Country: '-', DOB: '-', Gender: '-' } }) },
  Transactions: { '-Oexisting0000000000': request('-Oexisting0000000000', 'alice', { _time: 1700000000000 }), '-Ofresh00000000000000': request('-Ofresh00000000000000', 'alice') },
};

/**
 * These become the auth value the rules see; null stands for a signed-out client.
 */
const alice = { uid: 'alice' };
const bob = { uid: 'bob' };
const nobody = null;
/**
 * The Realtime Database placeholder for the server's own time. It is resolved when the write is
 * evaluated, here against NOW, which sets it apart from a number picked by the client, such as the
 * 12345 in the table.
 */
const sv = { '.sv': 'timestamp' };

// [what, who, operation, path, value, expected]
const cases = [
  ['anyone reads the published version', nobody, 'read', '/GameVersion', null, true],
  ['anyone reads the settings (the start-up reads them before sign-in)', nobody, 'read', '/GameSettings', null, true],
  ['a player cannot change the version', alice, 'write', '/GameVersion', '0.2', false],
  ['a player cannot change the settings', alice, 'write', '/GameSettings/basicSettings/StartBalance', 1e9, false],
  ['signed out, nothing else is readable', nobody, 'read', '/Users/alice', null, false],
  ['nobody reads the whole tree', alice, 'read', '/', null, false],
  ['a player reads their own record', alice, 'read', '/Users/alice', null, true],
  ['a player cannot read another record', bob, 'read', '/Users/alice', null, false],
  ['a player writes their whole record', alice, 'write', '/Users/alice', record({ balance: 4900 }), true],
  ['a new player creates their record', { uid: 'carol' }, 'write', '/Users/carol', record({ sessionID: '' }), true],
  ['a player stamps the sign-in time', alice, 'write', '/Users/alice/lastLoginAt', sv, true],
  ['a player stamps the session', alice, 'write', '/Users/alice/sessionID', 'RUN2', true],
  ['a record with the times as text saves', alice, 'write', '/Users/alice', record({ createdAt: '1700000000000', lastLoginAt: '1700000360000' }), true],
  ['a record with history saves', alice, 'write', '/Users/alice', record({ myTransactions: [request('-Oexisting0000000000', 'alice', { _time: '1/1/2025 8:00:00 AM' })] }), true],
  ['a record with the purchases it credited saves', alice, 'write', '/Users/alice', record({ purchaseLedger: ['LOCAL.0A1B2C', 'owned:coinorbit.noads'] }), true],
  ['a purchase ledger entry that is not text is refused', alice, 'write', '/Users/alice/purchaseLedger/0', 5, false],
  ['a player cannot write another record', bob, 'write', '/Users/alice', record(), false],
  ['signed out, no record is writable', nobody, 'write', '/Users/alice/balance', 1, false],
  ['a player cannot delete another record', bob, 'remove', '/Users/alice', null, false],
  ['a record missing a field is refused', alice, 'write', '/Users/alice', (() => { const r = record(); delete r.wallet; return r; })(), false],
  ['a balance as text is refused', alice, 'write', '/Users/alice/balance', '5000', false],
  ['an unknown field is refused', alice, 'write', '/Users/alice/isAdmin', true, false],
  ['a wallet entry without a balance is refused', alice, 'write', '/Users/alice/wallet/myWallet/2', { name: 'X', id: 'X' }, false],
  ['a wallet entry with an extra field is refused', alice, 'write', '/Users/alice/wallet/myWallet/0/bonus', 1, false],
  ['a player files a withdrawal request', alice, 'write', '/Transactions/-Onew0000000000000000', request('-Onew0000000000000000', 'alice'), true],
  ['then stamps its server time once', alice, 'write', '/Transactions/-Ofresh00000000000000/_time', sv, true],
  ['the stamp must be the server time', alice, 'write', '/Transactions/-Ofresh00000000000000/_time', 12345, false],
  ['a stamped time cannot be stamped again', alice, 'write', '/Transactions/-Oexisting0000000000/_time', sv, false],
  ['nobody else stamps a request', bob, 'write', '/Transactions/-Ofresh00000000000000/_time', sv, false],
  ['a request in another player\'s name is refused', bob, 'write', '/Transactions/-Onew0000000000000001', request('-Onew0000000000000001', 'alice'), false],
  ['signed out, no request can be filed', nobody, 'write', '/Transactions/-Onew0000000000000002', request('-Onew0000000000000002', 'alice'), false],
  ['an existing request cannot be overwritten', alice, 'write', '/Transactions/-Oexisting0000000000', request('-Oexisting0000000000', 'alice', { amount: '999' }), false],
  ['an existing request\'s status cannot be changed', alice, 'write', '/Transactions/-Oexisting0000000000/status', 'WithdrawComplete', false],
  ['a request cannot be deleted', alice, 'remove', '/Transactions/-Oexisting0000000000', null, false],
  ['a request must carry its own key', alice, 'write', '/Transactions/-Onew0000000000000003', request('-Oother00000000000000', 'alice'), false],
  ['a request must start as WithdrawRequested', alice, 'write', '/Transactions/-Onew0000000000000004', request('-Onew0000000000000004', 'alice', { status: 'WithdrawComplete' }), false],
  ['a request without an address is refused', alice, 'write', '/Transactions/-Onew0000000000000005', request('-Onew0000000000000005', 'alice', { walletAddress: '' }), false],
  ['a request with an extra field is refused', alice, 'write', '/Transactions/-Onew0000000000000006', Object.assign(request('-Onew0000000000000006', 'alice'), { approved: true }), false],
  ['nobody reads the requests', alice, 'read', '/Transactions/-Oexisting0000000000', null, false],
  ['a withdrawal request entry is created by its owner', alice, 'write', '/WithdrawalRequests/-Ow00000000000000000', { userID: 'alice', status: 'WithdrawRequested' }, true],
  ['and never changed', alice, 'update', '/', { 'WithdrawalRequests/-Ow00000000000000000/status': 'Rejected' }, false, { WithdrawalRequests: { '-Ow00000000000000000': { userID: 'alice', status: 'WithdrawRequested' } } }],
  ['a multi-location update of own record and a new request', alice, 'update', '/', { 'Users/alice/balance': 4000, 'Transactions/-Onew0000000000000007': request('-Onew0000000000000007', 'alice') }, true],
  ['a multi-location update that also touches the settings is refused', alice, 'update', '/', { 'Users/alice/balance': 4000, 'GameSettings/basicSettings/StartBalance': 1 }, false],
];

let passed = 0;
let failed = 0;
// A new database is built for every case and the result of a write is dropped, so cases do not
// affect each other and may be reordered. Stamping '-Ofresh00000000000000' in one case leaves it
// unstamped for the next. A case that needs earlier data must bring it as the optional seventh
// element, extra.
for (const [what, who, op, at, value, expected, extra] of cases) {
  // The merge is shallow: extra adds or replaces whole top-level branches. The WithdrawalRequests
  // case keeps Users and Transactions from root, but an extra holding Users would hide both sample
  // players.
  const data = extra ? Object.assign({}, root, extra) : root;
  const db = targaryen.database(rules, data, NOW).as(who);
  let result;
  // A remove is a write of null, since storing null deletes a node in this database. The last
  // branch handles update, whose value maps paths below at to new values and is judged as one
  // operation: the case that pairs an allowed balance with a settings path expects the whole
  // update to be denied.
  if (op === 'read') result = db.read(at);
  else if (op === 'write') result = db.write(at, value, { now: NOW });
  else if (op === 'remove') result = db.write(at, null, { now: NOW });
  else result = db.update(at, value, { now: NOW });
  // Just the verdict is compared, not which rule gave it. When adding a denied case, keep the rest
  // of its value valid, otherwise it can pass because of an unrelated refusal.
  if (result.allowed === expected) {
    passed++;
  } else {
    failed++;
    // result.info carries targaryen's account of how the rules were evaluated, which helps to find
    // the condition that decided the case.
    console.log(`FAIL: ${what}: expected ${expected ? 'allowed' : 'denied'}, was ${result.allowed ? 'allowed' : 'denied'}\n${result.info}`);
  }
}
console.log(`${passed} passed, ${failed} failed`);
// The exit comes after the loop, so one run reports all failing cases instead of stopping at the
// first.
process.exit(failed === 0 ? 0 : 1);
