#!/usr/bin/env python3
"""CPU of the whole application process while the news page stands still, in a real window under Xvfb.

The app starts on fresh data folders; once the feed is in and the embedded services are ready (recognition starts
after the menu), the process's user and system time (/proc/PID/stat) is read over the measuring window. Each round
runs A (this build as it is) and then B (ZAVOD_DRAW_EVERY_FRAME=1: every frame drawn, as before) for comparison.

Usage: bench/app/idle-cpu.py [SECONDS=60] [ROUNDS=1] [DISPLAY_NUMBER=99]   (build src/Zavod.App in Release first)
"""
import os, re, subprocess, sys, tempfile, time

seconds = float(sys.argv[1]) if len(sys.argv) > 1 else 60
rounds = int(sys.argv[2]) if len(sys.argv) > 2 else 1
display = sys.argv[3] if len(sys.argv) > 3 else "99"
root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
app_dll = os.path.join(root, "src/Zavod.App/bin/Release/net10.0/zavod.dll")
ticks = os.sysconf("SC_CLK_TCK")


def cpu_seconds(pid):
    fields = open(f"/proc/{pid}/stat").read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / ticks


def wait_for(path, pattern, timeout):
    end = time.time() + timeout
    while time.time() < end:
        if os.path.exists(path) and re.search(pattern, open(path, encoding="utf-8", errors="replace").read()):
            return True
        time.sleep(0.5)
    return False


xvfb = subprocess.Popen(["Xvfb", f":{display}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                        stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
time.sleep(1)
try:
    for _ in range(rounds):
        for mode in ("A", "B"):
            folder = tempfile.mkdtemp()
            # Port 0: the embedded content service takes a free port, beside other copies running on this machine.
            with open(f"{folder}/settings.json", "w") as settings:
                settings.write('{"EmbeddedContentPort":0}')
            env = dict(os.environ, DISPLAY=f":{display}", ZAVOD_FRAME_STATS="1", ZAVOD_DATA_DIR=f"{folder}/data",
                       ZAVOD_CACHE_DIR=f"{folder}/cache", ZAVOD_STATE_DIR=f"{folder}/state",
                       ZAVOD_SETTINGS=f"{folder}/settings.json")
            if mode == "B":
                env["ZAVOD_DRAW_EVERY_FRAME"] = "1"
            log_path = f"{folder}/log.txt"
            with open(log_path, "w") as log:
                app = subprocess.Popen(["dotnet", app_dll], env=env, stdout=log, stderr=subprocess.STDOUT)
            try:
                ready = wait_for(log_path, "Embedded recognition service ready", 120)
                time.sleep(5)
                before = cpu_seconds(app.pid)
                time.sleep(seconds)
                after = cpu_seconds(app.pid)
                log = open(log_path, encoding="utf-8", errors="replace").read()
                frames = re.findall(r"Frame work: (\d+) frames \((\d+) drawn\)", log)[-3:]
                load = open("/proc/loadavg").read().split()[0]
                print(f"{mode}: {100 * (after - before) / seconds:.1f} % of one core over {seconds:.0f} s "
                      f"(load {load}{'' if ready else ', services not ready'}); last reports drawn/frames: "
                      + " ".join(f"{d}/{f}" for f, d in frames), flush=True)
            finally:
                app.kill()
                app.wait()
                subprocess.run(["rm", "-rf", folder])
finally:
    xvfb.kill()
