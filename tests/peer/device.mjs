// Another player's device, played by the database's official web client.
//   node device.mjs URL push FILE   pushes each entry of the JSON array in FILE under winners/winner:
//                                   a {name, score} record as its JSON text, as the game writes it,
//                                   or {raw: value} as that value itself
//   node device.mjs URL read        prints the children of winners/winner as [[key, value], ...]
// URL is the database's address with its namespace, e.g. http://127.0.0.1:5000?ns=eggfall.
import { readFileSync } from 'node:fs';
import { initializeApp } from 'firebase/app';
import { getDatabase, ref, push, onValue, goOffline } from 'firebase/database';

const [url, command, file] = process.argv.slice(2);
const app = initializeApp({ projectId: 'eggfall-tests', databaseURL: url });
const db = getDatabase(app);
const list = ref(db, 'winners/winner');
const done = (code) => { goOffline(db); process.exit(code); };
setTimeout(() => { console.error('device: no answer from the database'); done(3); }, 15000);

if (command === 'push') {
  for (const entry of JSON.parse(readFileSync(file, 'utf8'))) {
    const value = 'raw' in entry ? entry.raw : JSON.stringify({ name: entry.name, score: entry.score });
    await push(list, value);
  }
  done(0);
} else if (command === 'read') {
  // get() never answers on the test server; a one-time listener does.
  onValue(list, (snapshot) => {
    const children = [];
    snapshot.forEach((child) => { children.push([child.key, child.val()]); });
    process.stdout.write(JSON.stringify(children));
    done(0);
  }, { onlyOnce: true });
} else {
  console.error(`device: unknown command ${command}`);
  done(2);
}
