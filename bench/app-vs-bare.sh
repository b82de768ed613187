#!/bin/sh
# The game's frame against a bare raylib replay of the same draw list, on this machine, in one run:
#   bench/app-vs-bare.sh [LEVEL] [ROUNDS] [DATA_DIR]
# Each round runs the game's measuring mode on the level (which dumps one frame's draws), then
# the replay of that dump, and prints both medians and their ratio. Rounds alternate the two, so
# a machine whose speed drifts still gives comparable pairs. Without a display it starts
# xvfb-run itself. DATA_DIR (default: a fresh temporary folder) keeps the game's settings.
set -e
LEVEL=${1:-1}
ROUNDS=${2:-3}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
OUT=$(mktemp -d)
DATA=${3:-$OUT/data}
if [ -z "$DISPLAY" ] && [ -z "$WAYLAND_DISPLAY" ]; then
    exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$LEVEL" "$ROUNDS" "$DATA"
fi
dotnet build -c Release "$ROOT/bench" -v q -nologo >/dev/null
APP="$ROOT/src/App/bin/Release/net10.0/Scopefall.dll"
BENCH="$ROOT/bench/bin/Release/net10.0/Scopefall.Bench.dll"
[ -f "$APP" ] || dotnet build -c Release "$ROOT/src/App" -v q -nologo >/dev/null
i=1
while [ "$i" -le "$ROUNDS" ]; do
    app=$(dotnet "$APP" --data-dir "$DATA" --bench "$OUT/frames.txt" --bench-dump "$OUT/draws.bin" --level "$LEVEL" --frames 600 | grep '^#')
    bare=$(dotnet "$BENCH" replay "$OUT/draws.bin" 600 | grep '^#')
    echo "$app"
    echo "$bare"
    # The game's median frame from its summary's frame rate; the replay prints its own in ms.
    echo "$app $bare" | awk '{
        for (i = 1; i <= NF; i++) {
            if ($i == "median" && $(i + 2) == "fps," && !a) a = 1000 / $(i + 1);
            if ($i == "median" && $(i + 2) == "ms") b = $(i + 1);
        }
        printf "round '"$i"': game %.3f ms, bare %.3f ms, ratio %.3f\n", a, b, a / b }'
    i=$((i + 1))
done
rm -rf "$OUT"
