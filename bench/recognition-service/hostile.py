#!/usr/bin/env python3
"""Hostile peers against a running recognition service on loopback.

flood PORT PID N MIB  N connections at once, each sending MIB MiB to POST /search without
                      credentials, as fast as the service takes it; prints the service's resident
                      memory before, the highest while flooding, and after.
replay PORT DATA N    N signed admin requests (GET /targets), each sent once and then replayed
                      three times as they are; prints how many replays were refused.
"""
import base64, hashlib, hmac, json, os, secrets, socket, sys, threading, time


def rss_mib(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    return 0


def status_of(sock):
    sock.settimeout(30)
    data = b""
    while b"\r\n\r\n" not in data:
        chunk = sock.recv(4096)
        if not chunk:
            break
        data += chunk
    return int(data[9:12]) if len(data) >= 12 else 0, data


def flood_one(port, size, results, i):
    sent = 0
    status = 0
    try:
        s = socket.create_connection(("127.0.0.1", port))
        s.sendall(f"POST /search HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: image/jpeg\r\nContent-Length: {size}\r\n\r\n".encode())
        block = os.urandom(256 * 1024)
        s.settimeout(10)
        while sent < size:
            s.sendall(block[: min(len(block), size - sent)])
            sent += min(len(block), size - sent)
    except (BrokenPipeError, ConnectionResetError, socket.timeout, OSError):
        pass
    try:
        status, _ = status_of(s)
    except OSError:
        pass
    results[i] = (sent, status)
    s.close()


def flood(port, pid, n, mib):
    before = rss_mib(pid)
    results = [None] * n
    highest = before
    threads = [threading.Thread(target=flood_one, args=(port, mib * 1024 * 1024, results, i)) for i in range(n)]
    start = time.time()
    for t in threads:
        t.start()
    while any(t.is_alive() for t in threads):
        highest = max(highest, rss_mib(pid))
        time.sleep(0.05)
    elapsed = time.time() - start
    time.sleep(2)
    after = rss_mib(pid)
    statuses = {}
    for sent, status in results:
        statuses[status] = statuses.get(status, 0) + 1
    accepted = sum(r[0] for r in results) / (1024 * 1024)
    print(f"{n} connections x {mib} MiB without credentials in {elapsed:.1f} s: statuses {statuses}, "
          f"the service took at most {accepted:.0f} MiB in all before closing")
    print(f"resident memory: before {before:.0f} MiB, highest {highest:.0f} MiB (+{highest - before:.1f}), after {after:.0f} MiB")


def signed_request(key, secret, method, path, body=b""):
    stamp = str(int(time.time()))
    nonce = secrets.token_hex(16)
    canonical = "\n".join([method, path, stamp, nonce, hashlib.sha256(body).hexdigest()])
    signature = base64.b64encode(hmac.new(secret.encode(), canonical.encode(), hashlib.sha256).digest()).decode()
    return (f"{method} {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Zavod-Key: {key}\r\nX-Zavod-Timestamp: {stamp}\r\n"
            f"X-Zavod-Nonce: {nonce}\r\nX-Zavod-Signature: {signature}\r\nContent-Length: {len(body)}\r\nConnection: close\r\n\r\n").encode() + body


def send(port, raw):
    s = socket.create_connection(("127.0.0.1", port))
    s.sendall(raw)
    status, _ = status_of(s)
    s.close()
    return status


def replay(port, data, n):
    credential = json.load(open(os.path.join(data, "credentials.json")))[0]
    originals, replays, refused = {}, 0, 0
    for _ in range(n):
        raw = signed_request(credential["Key"], credential["Secret"], "GET", "/targets")
        status = send(port, raw)
        originals[status] = originals.get(status, 0) + 1
        for _ in range(3):
            replays += 1
            if send(port, raw) == 401:
                refused += 1
    print(f"{n} signed requests: statuses {originals}; replays refused {refused} of {replays} ({100 * refused / replays:.1f} %)")


if __name__ == "__main__":
    if sys.argv[1] == "flood":
        flood(int(sys.argv[2]), int(sys.argv[3]), int(sys.argv[4]), int(sys.argv[5]))
    else:
        replay(int(sys.argv[2]), sys.argv[3], int(sys.argv[4]))
