'use strict';
// Starts the local S3-compatible server on 127.0.0.1 and prints one line:
//   {"port":<port>,"directory":"<folder>"}
// Usage: node --openssl-legacy-provider start.js --directory DIR [--port N] [--bucket NAME]...
// (the server's listing continuation tokens use DES, in OpenSSL 3's legacy provider: without the
// flag a listing of more than 1,000 keys fails).
// It stops when its standard input closes, so a test that dies takes it down too.
const S3rver = require('s3rver');

const args = process.argv.slice(2);
let directory;
let port = 0;
const buckets = [];
for (let i = 0; i < args.length; i++) {
  const value = args[i + 1];
  switch (args[i]) {
    case '--directory': directory = value; i++; break;
    case '--port': port = Number(value); i++; break;
    case '--bucket': buckets.push({ name: value }); i++; break;
    default:
      process.stderr.write(`unexpected argument: ${args[i]}\n`);
      process.exit(2);
  }
}
if (!directory) {
  process.stderr.write('usage: node start.js --directory DIR [--port N] [--bucket NAME]...\n');
  process.exit(2);
}

const server = new S3rver({
  address: '127.0.0.1',
  port,
  directory,
  silent: true,
  vhostBuckets: false,
  configureBuckets: buckets,
});

server.run().then(
  address => {
    process.stdout.write(JSON.stringify({ port: address.port, directory }) + '\n');
  },
  error => {
    process.stderr.write(`s3 server did not start: ${error.message}\n`);
    process.exit(1);
  },
);

const stop = () => server.close().finally(() => process.exit(0));
process.stdin.on('end', stop);
process.stdin.on('error', stop);
process.stdin.resume();
process.on('SIGTERM', stop);
process.on('SIGINT', stop);
