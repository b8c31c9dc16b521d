// A Socket.IO 2.x server on 127.0.0.1 over HTTPS whose every move the test scripts.
// Usage: node scripted-server.js CERT.pem KEY.pem PATH
// Reads one JSON command a line on stdin, writes one JSON object a line on stdout:
//   {"op":"emit","event":E,"args":[...]}         emits E to every connected socket
//   {"op":"binary","event":E,"hex":"..."}         emits E with one binary attachment
//   {"op":"burst","event":E,"args":[...],"count":N}  emits E N times with a sequence number appended
//   {"op":"kick"}                                 disconnects every socket from the server side
//   {"op":"drop"}                                 closes every transport without a goodbye, as a lost network does
//   {"op":"ping","id":N}                          answers {"event":"pong","id":N} once the commands before it are done
// Output: {"event":"listening","port":N}, {"event":"connection"}, {"event":"recv","name":E,"args":[...]},
//         {"event":"disconnect","reason":R}
'use strict';
const fs = require('fs');
const https = require('https');
const readline = require('readline');

const [certPath, keyPath, path] = process.argv.slice(2);
const say = (o) => process.stdout.write(JSON.stringify(o) + '\n');

const server = https.createServer({ cert: fs.readFileSync(certPath), key: fs.readFileSync(keyPath) });
const io = require('socket.io')(server, { path, transports: ['websocket'], serveClient: false, pingInterval: 25000, pingTimeout: 5000 });
const sockets = new Set();

io.on('connection', (socket) => {
  sockets.add(socket);
  say({ event: 'connection' });
  socket.use((packet, next) => {
    say({ event: 'recv', name: packet[0], args: packet.slice(1) });
    next();
  });
  socket.on('disconnect', (reason) => {
    sockets.delete(socket);
    say({ event: 'disconnect', reason });
  });
});

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  let cmd;
  try { cmd = JSON.parse(line); } catch (e) { say({ event: 'fail', why: 'bad command ' + line }); return; }
  if (cmd.op === 'ping') { say({ event: 'pong', id: cmd.id }); return; }
  for (const socket of sockets) {
    switch (cmd.op) {
      case 'emit': socket.emit(cmd.event, ...(cmd.args || [])); break;
      case 'binary': socket.emit(cmd.event, Buffer.from(cmd.hex, 'hex')); break;
      case 'burst':
        for (let i = 0; i < cmd.count; i++) socket.emit(cmd.event, ...(cmd.args || []), i);
        break;
      case 'kick': socket.disconnect(true); break;
      case 'drop': socket.conn.close(); break;
      default: say({ event: 'fail', why: 'unknown op ' + cmd.op });
    }
  }
}).on('close', () => process.exit(0));

server.listen(0, '127.0.0.1', () => say({ event: 'listening', port: server.address().port }));
