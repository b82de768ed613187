#!/usr/bin/env python3
"""
Plays the first minute of a first launch in a real window, with the mouse only, the way a new
player would: answers the privacy question, picks English, presses PLAY, the armory's PLAY,
level 1 and START, then looks for a soldier, turns onto him, opens the scope, follows him and
fires. Every shot leaves a screenshot (shot-N.png in the output folder) to look at; the log
says when each shot went off, counted from START.

    tools/window-check/first-kill.py [OUT_DIR]      (needs xvfb-run, xdotool and ImageMagick)

It reads the screen as a player does: a soldier is found by the red arrow and the one-pixel red
health bar above his head. The button positions are those of a 1280x720 window.
"""
import os, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = os.path.abspath(sys.argv[1] if len(sys.argv) > 1 else tempfile.mkdtemp(prefix="first-kill-"))
PX_PER_COUNT = 0.89  # how far the picture moves per mouse count, at every zoom step
HUD = [(0, 0, 360, 100), (520, 0, 760, 100), (1170, 0, 1280, 100), (960, 130, 1280, 720),
       (20, 540, 300, 720), (500, 620, 780, 720), (170, 115, 940, 245)]


def grab():
    raw = subprocess.run(["import", "-window", "root", "-depth", "8", "ppm:-"], capture_output=True).stdout
    head = raw.split(b"\n", 3)
    w, h = map(int, head[1].split())
    return w, h, head[3]


def red(d, i):
    return 185 < d[i] < 235 and 25 < d[i + 1] < 60 and 15 < d[i + 2] < 45


def soldiers(img):
    """(x, y of the head, bar width): a thin red line with the arrow's stem above its middle."""
    w, h, d = img
    out = []
    for y in range(100, h - 2):
        base = y * w * 3
        x = 0
        while x < w:
            if not red(d, base + x * 3):
                x += 1
                continue
            j = x
            while j < w and red(d, base + j * 3):
                j += 1
            n, m = j - x, (x + j) // 2
            if 6 <= n <= 80:
                thin = sum(1 for q in range(x, j) if not red(d, base - w * 3 + q * 3) and not red(d, base + w * 6 + q * 3))
                stem = sum(1 for yy in range(max(0, y - int(n * 0.9) - 4), y - 1)
                           if any(red(d, yy * w * 3 + (m + k) * 3) for k in (-2, -1, 0, 1, 2)))
                wide = sum(1 for yy in range(max(0, y - int(n * 0.9) - 4), y - 1) for k in (-n // 2, n // 2)
                           if 0 <= m + k < w and red(d, yy * w * 3 + (m + k) * 3))
                clear = not any(a <= m < c and b <= y < e for a, b, c, e in HUD)
                if thin >= n * 0.7 and stem >= 3 and wide <= 2 and clear:
                    out.append(((x + j) / 2, y + 0.65 * n, n))
            x = j + 1
    return out


def scoped(img):
    """The scope's mask blacks out the sides of the view."""
    w, h, d = img
    i = (300 * w + 150) * 3
    return d[i] < 20 and d[i + 1] < 20 and d[i + 2] < 20


def main():
    os.makedirs(OUT, exist_ok=True)
    data = os.path.join(OUT, "data")
    log = open(os.path.join(OUT, "first-kill.log"), "w")
    disp = os.path.join(OUT, "display")
    env = dict(os.environ)
    env.pop("ALSA_CONFIG_PATH", None)
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src/App"), "-v", "q"], check=True, stdout=subprocess.DEVNULL)
    app = os.path.join(ROOT, "src/App/bin/Release/net10.0/Scopefall.dll")
    game = subprocess.Popen(["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "bash", "-c",
                             f'echo "$DISPLAY $XAUTHORITY" > {disp}; exec dotnet {app} --data-dir {data}'],
                            env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        for _ in range(100):
            if os.path.exists(disp) and os.path.getsize(disp) > 0: break
            time.sleep(0.1)
        os.environ["DISPLAY"], os.environ["XAUTHORITY"] = open(disp).read().split()
        time.sleep(5)

        def move(dx, dy): subprocess.run(["xdotool", "mousemove_relative", "--", str(round(dx)), str(round(dy))])

        def press(button):  # a real click lasts about 50 ms
            subprocess.run(["xdotool", "mousedown", str(button)]); time.sleep(0.05); subprocess.run(["xdotool", "mouseup", str(button)])

        def click(x, y, wait):
            subprocess.run(["xdotool", "mousemove", str(x), str(y)]); time.sleep(0.05); press(1); time.sleep(wait)

        click(478, 445, 8)    # privacy: Accept, then the loading bar
        click(450, 255, 1.5)  # language: English
        click(265, 240, 1.5)  # PLAY
        click(1063, 518, 1.5) # the armory's PLAY
        click(287, 320, 5)    # level 1
        subprocess.run(["import", "-window", "root", os.path.join(OUT, "brief.png")])
        click(640, 477, 0)    # START
        t0 = time.time()

        def say(s): print(f"{time.time() - t0:6.2f} s  {s}", file=log, flush=True)

        shots, turn = 0, 0
        while time.time() - t0 < 60 and shots < 3:
            img = grab()
            if scoped(img):
                press(3)
                time.sleep(0.35)
                continue
            seen = [s for s in soldiers(img) if s[2] >= 6]
            if not seen:
                turn += 1
                move(250 if (turn // 4) % 2 == 0 else -250, 0)
                time.sleep(0.3)
                continue
            tx, ty, _ = min(seen, key=lambda s: (s[0] - 640) ** 2 + (s[1] - 360) ** 2)
            say(f"a soldier at ({tx:.0f}, {ty:.0f}); turning onto him and opening the scope")
            move((tx - 640) / PX_PER_COUNT, (ty - 360) / PX_PER_COUNT)
            time.sleep(0.12)
            if not scoped(grab()): press(3)
            time.sleep(0.35)
            px, py, ix, iy, misses = 640, 360, 0.0, 0.0, 0
            while time.time() - t0 < 60 and misses < 12:
                near = [s for s in soldiers(grab()) if abs(s[0] - px) < 90 and abs(s[1] - py) < 90]
                if not near:
                    misses += 1
                    time.sleep(0.08)
                    continue
                misses = 0
                tx, ty, _ = min(near, key=lambda s: (s[0] - px) ** 2 + (s[1] - py) ** 2)
                ex, ey = tx - 640, ty - 360
                if abs(ex) <= 30 and abs(ey) <= 30:
                    # So close that his bar slips behind the reticle's line: the last step is blind.
                    move(ex / PX_PER_COUNT, ey / PX_PER_COUNT)
                    time.sleep(0.06)
                    press(1)
                    shots += 1
                    say(f"shot {shots}")
                    time.sleep(0.4)
                    subprocess.run(["import", "-window", "root", os.path.join(OUT, f"shot-{shots}.png")])
                    time.sleep(1.1)
                    break
                ix, iy = ix + ex, iy + ey
                dx, dy = ex / PX_PER_COUNT + ix * 0.15, ey / PX_PER_COUNT + iy * 0.15
                move(dx, dy)
                px, py = tx - dx * PX_PER_COUNT, ty - dy * PX_PER_COUNT
                time.sleep(0.1)
        say("done")
    finally:
        game.terminate()
        subprocess.run(["pkill", "-f", "--", f"--data-dir {data}"])
    print(open(os.path.join(OUT, "first-kill.log")).read(), end="")
    print(f"screenshots in {OUT}")


if __name__ == "__main__":
    main()
