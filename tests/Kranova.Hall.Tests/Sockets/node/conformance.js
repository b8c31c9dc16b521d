// Drives the hall's Socket.IO server with the real socket.io-client 2.x.
// Usage: node conformance.js URL PATH SCENARIO; prints one JSON object per line.
'use strict';
const io = require('socket.io-client');

const [url, path, scenario] = process.argv.slice(2);
const say = (o) => process.stdout.write(JSON.stringify(o) + '\n');
const fail = (why) => { say({ event: 'fail', why }); process.exit(1); };
// Because of unref the timer does not keep the process alive by itself; it fires only while
// something else, such as the open socket, still does.
setTimeout(() => fail('scenario took too long'), 20000).unref();

/**
 * The self-signed test certificate is accepted because verification is off. The short delays let a
 * reconnect happen within the 1500 ms that the kick scenario waits.
 */
const socket = io(url, {
  path,
  transports: ['websocket'],
  rejectUnauthorized: false,
  reconnectionDelay: 200,
  reconnectionDelayMax: 400,
});
let connects = 0;
socket.on('connect', () => { connects++; say({ event: 'connect', id: socket.id }); });
socket.on('connect_error', (e) => say({ event: 'connect_error', message: String(e && e.message) }));

const sameBytes = (buf, arr) => Buffer.isBuffer(buf) && buf.length === arr.length && arr.every((b, i) => buf[i] === b);

if (scenario === 'exchange') {
  // The steps chain through their handlers: echo, echo-ack, ask, question, answer, close. Using
  // once keeps a reconnect from starting the chain again.
  socket.once('connect', () => socket.emit('echo', { text: '日本語', n: 1 }, Buffer.from([1, 2, 3, 255])));
  socket.on('echo', (obj, bin) => {
    if (obj.text !== '日本語' || obj.n !== 1) fail('echoed JSON differs: ' + JSON.stringify(obj));
    if (!sameBytes(bin, [1, 2, 3, 255])) fail('echoed binary differs');
    say({ event: 'echo-ok' });
    socket.emit('echo-ack', { a: [1, 2] }, Buffer.from([9, 8]), (obj2, bin2) => {
      if (JSON.stringify(obj2) !== '{"a":[1,2]}' || !sameBytes(bin2, [9, 8])) fail('ack differs');
      say({ event: 'ack-ok' });
      socket.emit('ask');
    });
  });
  socket.on('question', (q, ack) => ack({ got: q }, Buffer.from([7, 0, 7])));
  socket.on('answer', (a) => {
    say({ event: 'answer', answer: a });
    socket.close();
  });
  socket.on('disconnect', (reason) => { say({ event: 'disconnect', reason }); setTimeout(() => process.exit(0), 100); });
} else if (scenario === 'kick') {
  socket.once('connect', () => socket.emit('kick-me'));
  socket.on('disconnect', (reason) => {
    say({ event: 'disconnect', reason });
    // Retries would begin after roughly 200 to 400 ms, so by 1500 ms one would show as a count
    // above 1.
    setTimeout(() => { say({ event: 'connects', connects }); process.exit(0); }, 1500);
  });
} else if (scenario === 'silent') {
  socket.on('disconnect', (reason) => { say({ event: 'disconnect', reason }); socket.close(); process.exit(0); });
} else {
  fail('unknown scenario ' + scenario);
}
