#!/usr/bin/env python3
"""
Checks in a real window, at a frame cap of 30, that the window manager's close button is
obeyed at its first press and that short clicks are never lost: INVERT Y in the settings is
clicked 20 times each with xdotool's back-to-back press and release, with a 5 ms hold and with
a 50 ms hold, and the saved setting must change every time.

    tools/window-check/input-and-close.py      (needs xvfb-run, xdotool, gcc and libX11's headers)

Prints one line per check and exits non-zero when any falls short.
"""
import json, os, shutil, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
APP = os.path.join(ROOT, "src/App/bin/Debug/net10.0/Scopefall.dll")
HERE = os.path.dirname(os.path.abspath(__file__))


def inside(work):
    """Runs under the virtual display."""
    delete = os.path.join(work, "wm-delete")
    subprocess.run(["gcc", "-o", delete, os.path.join(HERE, "wm-delete.c"), "-lX11"], check=True)
    seed = os.path.join(work, "seed")
    ok = True

    def start(data):
        return subprocess.Popen(["dotnet", APP, "--data-dir", data], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)

    def x(*a): subprocess.run(["xdotool"] + [str(v) for v in a])

    def click(px, py, wait): x("mousemove", px, py); time.sleep(0.05); x("mousedown", 1); time.sleep(0.05); x("mouseup", 1); time.sleep(wait)

    # A first launch to the menu: privacy answered, English picked; then the frame cap set to 30.
    g = start(seed)
    time.sleep(6); click(478, 445, 8); click(450, 255, 2)
    g.terminate(); g.wait(30)
    prefs = json.load(open(os.path.join(seed, "prefs.json")))
    prefs["values"]["graphics_fps_cap"] = {"type": "int", "value": 30}
    json.dump(prefs, open(os.path.join(seed, "prefs.json"), "w"))

    for run in range(3):
        data = os.path.join(work, f"close{run}"); shutil.copytree(seed, data)
        g = start(data); time.sleep(8)
        wid = subprocess.run(["xdotool", "search", "--name", "Scopefall"], capture_output=True, text=True).stdout.split()[0]
        for n in range(1, 11):
            subprocess.run([delete, wid]); time.sleep(1)
            if g.poll() is not None: break
        closed = g.poll() is not None
        if not closed: g.kill()
        print(f"close: {'closed after ' + str(n) + ' request(s)' if closed else 'not closed after 10 requests'}")
        ok &= closed and n == 1

    for mode in ("back-to-back", "5 ms", "50 ms"):
        data = os.path.join(work, "clicks-" + mode.replace(" ", "")); shutil.copytree(seed, data)
        g = start(data); time.sleep(10)
        click(265, 483, 5)   # SETTINGS, then its advert
        click(1204, 76, 2)   # the advert's close button
        x("mousemove", 348, 516); time.sleep(0.3)  # INVERT Y

        def invert():
            try: return json.load(open(os.path.join(data, "prefs.json")))["values"].get("invert_y", {}).get("value", 0)
            except (OSError, ValueError): return None
        seen, last = 0, invert()
        for _ in range(20):
            if mode == "back-to-back": x("mousedown", 1, "mouseup", 1)
            else: x("mousedown", 1); time.sleep(0.005 if mode == "5 ms" else 0.05); x("mouseup", 1)
            time.sleep(0.4)
            now = invert()
            seen += now != last
            last = now
        g.terminate(); g.wait(30)
        print(f"clicks, {mode}: {seen} of 20 changed INVERT Y")
        ok &= seen == 20
    return 0 if ok else 1


if __name__ == "__main__":
    if len(sys.argv) > 1 and sys.argv[1] == "--inside":
        sys.exit(inside(sys.argv[2]))
    work = tempfile.mkdtemp(prefix="input-and-close-")
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "src/App"), "-v", "q"], check=True, stdout=subprocess.DEVNULL)
    code = subprocess.run(["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", sys.executable, os.path.abspath(__file__), "--inside", work]).returncode
    shutil.rmtree(work, ignore_errors=True)
    sys.exit(code)
