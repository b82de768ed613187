#!/usr/bin/env bash
# Prints length, peak and RMS of every voice clip and, when pocketsphinx is installed, what a
# speech recogniser hears in it: a quick check that the radio treatment left the words clear.
#   tools/voice/check_voice_lines.sh [folder]
set -uo pipefail
HERE=$(cd "$(dirname "$0")" && pwd)
DIR=${1:-$HERE/../../src/Content/Assets/Voice}
HEAR=$(command -v pocketsphinx_continuous || true)
printf '%-24s %6s %7s %7s  %s\n' clip length peak rms heard
for f in "$DIR"/*.wav; do
  stats=$(sox "$f" -n stats 2>&1)
  peak=$(awk '/^Pk lev dB/ { print $4 }' <<<"$stats")
  rms=$(awk '/^RMS lev dB/ { print $4 }' <<<"$stats")
  len=$(soxi -D "$f")
  heard=""
  if [ -n "$HEAR" ]; then
    heard=$(sox "$f" -r 16000 -t wav - 2>/dev/null | "$HEAR" -infile /dev/stdin 2>/dev/null | tr '\n' ' ')
  fi
  printf '%-24s %6.2f %7s %7s  %s\n' "$(basename "$f" .wav)" "$len" "$peak" "$rms" "$heard"
done
