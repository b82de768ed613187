#!/usr/bin/env bash
# Checks a Linux release archive as a player's machine would run it: unpacks it into a fresh
# folder, hides the .NET SDK (PATH holds nothing, DOTNET_ROOT is unset), asks --version, then
# plays level 1 in a virtual window with the mouse and the development keys (H turns onto a
# soldier's head, a click fires; L finishes the wave) and leaves a screenshot of each step.
#
#   tools/release-files/play-check.sh ARCHIVE.tar.gz OUT_DIR [PROMO_SERVER_URL]
#
# With a promotion server the game sends it the session's analytics as it plays; the session is
# also left in OUT_DIR/data/analytics.jsonl. Needs xvfb-run, xdotool and ImageMagick's import.
set -euo pipefail
archive=$(readlink -f "$1"); out=$(mkdir -p "$2" && cd "$2" && pwd); promo=${3:-}
rm -rf "$out/unpacked" "$out/data" "$out/home" "$out/empty-path"
mkdir -p "$out/unpacked" "$out/home" "$out/empty-path"
tar -xzf "$archive" -C "$out/unpacked"
game=$(ls -d "$out"/unpacked/scopefall-*/); game=${game%/}
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$out/asound.conf"
bare() { env -i HOME="$out/home" PATH="$out/empty-path" ALSA_CONFIG_PATH="$out/asound.conf" ${DISPLAY:+DISPLAY=$DISPLAY} ${XAUTHORITY:+XAUTHORITY=$XAUTHORITY} "$@"; }

echo "check: $(bare "$game/Scopefall" --version)"
if bare /bin/sh -c 'command -v dotnet' >/dev/null 2>&1; then echo "check: dotnet is still reachable" >&2; exit 1; fi

args=(--data-dir "$out/data" --dev)
[ -n "$promo" ] && args+=(--promo-server "$promo")
disp="$out/display"; rm -f "$disp"
xvfb-run -a -s "-screen 0 1280x720x24" bash -c "echo \"\$DISPLAY \$XAUTHORITY\" > '$disp'; exec env -i HOME='$out/home' PATH='$out/empty-path' ALSA_CONFIG_PATH='$out/asound.conf' DISPLAY=\"\$DISPLAY\" XAUTHORITY=\"\$XAUTHORITY\" '$game/Scopefall' ${args[*]}" \
  >"$out/game.out" 2>&1 &
runner=$!
for _ in $(seq 100); do [ -s "$disp" ] && break; sleep 0.1; done
read -r DISPLAY XAUTHORITY <"$disp"; export DISPLAY XAUTHORITY
sleep 6
pid=$(pgrep -f -- "^$game/Scopefall " | head -1 || true)
if [ -n "$pid" ] && grep -q /usr/share/dotnet "/proc/$pid/maps" 2>/dev/null; then echo "check: the game loaded files of the installed .NET" >&2; fi
[ -n "$pid" ] && echo "check: game process $pid maps $(grep -c "$game" "/proc/$pid/maps") files from the release folder and $(grep -c /usr/share/dotnet "/proc/$pid/maps" || true) from /usr/share/dotnet"

shot() { import -window root "$out/$1.png"; }
click() { xdotool mousemove "$1" "$2"; sleep 0.05; xdotool mousedown 1; sleep 0.05; xdotool mouseup 1; sleep "$3"; }
key() { xdotool key "$1"; sleep "${2:-0.3}"; }
shot 0-privacy
click 478 445 8     # privacy: Accept, then the loading bar
click 450 255 1.5   # language: English
shot 1-menu
click 265 240 1.5   # PLAY
click 1063 518 1.5  # the armory's PLAY
click 287 320 5     # level 1
shot 2-brief
click 640 477 3     # START
shot 3-level
for i in $(seq 6); do key h 0.4; click 640 360 1.2; done   # onto a head, fire
shot 4-shots
for i in $(seq 8); do key l 2; done                        # every wave
sleep 4
shot 5-result
# The game first: xvfb-run then stops its X server by itself.
[ -n "$pid" ] && kill "$pid" 2>/dev/null || true
for _ in $(seq 50); do kill -0 "$runner" 2>/dev/null || break; sleep 0.2; done
kill "$runner" 2>/dev/null || true
wait "$runner" 2>/dev/null || true
echo "check: screenshots in $out; the game's output in $out/game.out"
[ -f "$out/data/analytics.jsonl" ] && echo "check: $(wc -l <"$out/data/analytics.jsonl") analytics events in $out/data/analytics.jsonl"
exit 0
