// One scripted play on the hall's game socket with socket.io-client 2.x, as the app plays it.
// Usage: node game-play.js URL TOKEN; prints one JSON object per line.
'use strict';
const io = require('socket.io-client');

const [url, token] = process.argv.slice(2);
const say = (o) => process.stdout.write(JSON.stringify(o) + '\n');
const fail = (why) => { say({ event: 'fail', why }); process.exit(1); };
// Ends a stuck play with exit code 1 after 30 seconds; unref keeps this timer from holding the
// process open.
setTimeout(() => fail('play took too long'), 30000).unref();

/**
 * Accepts the hall's certificate unchecked. Without reconnection, a dropped connection shows as
 * "disconnect" instead of starting a second session.
 */
const socket = io(url, { path: '/socketio', transports: ['websocket'], rejectUnauthorized: false, reconnection: false });
const play = (body) => socket.emit('play', body);
const later = (ms, f) => setTimeout(f, ms);

socket.on('connect', () => socket.emit('user_token', token));
socket.on('get_init', () => {
  socket.emit('get_init', { boothId: 1, languages: 'ja', stream: '127.0.0.1', prizeId: 11, branch: 'A', fromService: '', platform: 2 });
  socket.emit('data_info', 'point');
});
for (const name of ['entries', 'audience', 'point', 'booth_status', 'count', 'changed_status', 'reserve_order', 'status', 'alert']) {
  socket.on(name, (arg) => say({ event: name, arg }));
}
/**
 * "changed_status" can arrive repeatedly, and just the first one may reserve.
 */
let reserved = false;
socket.on('changed_status', () => {
  if (reserved) return;
  reserved = true;
  play({ event: 'reserve', prizeId: 11, branch: 'A' });
});
socket.on('play', (body) => {
  say({ event: 'play', arg: body });
  // Each answer from the hall triggers the next command, so the play advances in step with the
  // server and needs no fixed timetable.
  switch (body.event) {
    case 'reserve': if (!body.result) fail('reserve refused'); break;
    case 'start_ready': if (!body.result) fail('start lost'); socket.emit('data_info', 'start_ready_time'); play({ event: 'start' }); break;
    case 'start': play({ event: 'starting' }); break;
    case 'starting':
      if (!body.result) fail('not started');
      play({ event: 'move', button: 1 });
      break;
    case 'move':
      if (!body.result) fail('move refused');
      // Holds the button for 150 ms, then releases the same one the hall confirmed.
      later(150, () => play({ event: 'stop', button: body.button }));
      break;
    case 'stop':
      // Stopping button 1 starts button 2. Stopping button 2 sends nothing more, and the script
      // waits for "end".
      if (body.button === 1) play({ event: 'move', button: 2 });
      break;
    case 'end':
      // Leaves 100 ms for late events to be printed before exit code 0 tells the test that the
      // play succeeded.
      later(100, () => { socket.close(); process.exit(0); });
      break;
  }
});
socket.on('data_info', (arg) => say({ event: 'data_info', arg }));
socket.on('disconnect', (reason) => say({ event: 'disconnect', reason }));
