#!/usr/bin/env python3
"""First frame of the application against a bare Raylib-cs window (bench/app/BareWindow), launched alternately.

Each round launches the app on fresh data folders (a first launch: its content service seeds while the logo
shows) and then the bare window, both in the same Xvfb, and reads when each logged its first frame. Printed:
the medians from the launch (process start included) and from Main, and the ratios app / bare.

The app is the one ./run.sh runs (compiled ahead: scripts/build-app.sh); ZAVOD_APP_DLL names another build of it
to compare, e.g. the plain Release build src/Zavod.App/bin/Release/net10.0/zavod.dll.

Usage: bench/app/first-frame.py [ROUNDS=9] [DISPLAY_NUMBER=99]
       (build first: scripts/build-app.sh and dotnet build bench/app/BareWindow -c Release)
"""
import datetime, os, re, statistics, subprocess, sys, tempfile, time

rounds = int(sys.argv[1]) if len(sys.argv) > 1 else 9
display = sys.argv[2] if len(sys.argv) > 2 else "99"
root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
commands = {
    "app": ["dotnet", os.environ.get("ZAVOD_APP_DLL", os.path.join(root, "src/Zavod.App/bin/Release/ready-to-run/zavod.dll"))],
    "bare": ["dotnet", os.path.join(root, "bench/app/BareWindow/bin/Release/net10.0/bare-window.dll")],
}
line_pattern = re.compile(r"^(\S+ \S+) \[INFO\] First frame drawn (\d+) ms")


def launch(name, folder):
    # Port 0: the embedded content service takes a free port, beside other copies running on this machine.
    with open(f"{folder}/settings.json", "w") as settings:
        settings.write('{"EmbeddedContentPort":0}')
    env = dict(os.environ, DISPLAY=f":{display}", ZAVOD_DATA_DIR=f"{folder}/data", ZAVOD_CACHE_DIR=f"{folder}/cache",
               ZAVOD_STATE_DIR=f"{folder}/state", ZAVOD_SETTINGS=f"{folder}/settings.json")
    log_path = f"{folder}/{name}.log"
    with open(log_path, "w") as log:
        launched = datetime.datetime.now()
        process = subprocess.Popen(commands[name], env=env, stdout=log, stderr=subprocess.STDOUT)
    try:
        end = time.time() + 60
        while time.time() < end:
            for line in open(log_path, encoding="utf-8", errors="replace"):
                match = line_pattern.match(line)
                if match:
                    drawn = datetime.datetime.strptime(match.group(1), "%Y-%m-%d %H:%M:%S.%f")
                    return (drawn - launched).total_seconds() * 1000, int(match.group(2))
            if process.poll() is not None:
                break
            time.sleep(0.01)
        raise RuntimeError(f"{name} drew no first frame; see {log_path}")
    finally:
        process.kill()
        process.wait()


xvfb = subprocess.Popen(["Xvfb", f":{display}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                        stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
time.sleep(1)
results = {"app": [], "bare": []}
try:
    for round_number in range(rounds):
        for name in ("app", "bare"):
            folder = tempfile.mkdtemp()
            try:
                results[name].append(launch(name, folder))
            finally:
                subprocess.run(["rm", "-rf", folder])
            time.sleep(0.5)
        print(f"round {round_number + 1}: app {results['app'][-1][0]:.0f} ms ({results['app'][-1][1]} from Main), "
              f"bare {results['bare'][-1][0]:.0f} ms ({results['bare'][-1][1]} from Main), "
              f"load {open('/proc/loadavg').read().split()[0]}", flush=True)
finally:
    xvfb.kill()

for index, what in ((0, "from the launch"), (1, "from Main")):
    app = statistics.median(r[index] for r in results["app"])
    bare = statistics.median(r[index] for r in results["bare"])
    print(f"median {what}: app {app:.0f} ms, bare Raylib-cs window {bare:.0f} ms, ratio {app / bare:.2f}")
