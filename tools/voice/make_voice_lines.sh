#!/usr/bin/env bash
# Makes the voice-over clips of the gameplay scene from lines.tsv: each line is spoken by
# flite's "rms" voice and turned by sox into a field-radio voice (narrow band, squeezed,
# lightly driven, with a bed of static, crackle and the squelch of the key going up and down).
# Hurt cries stay dry: they are the player's own voice, not the radio.
#
# The clips are committed, so the game never needs these tools:
#   apt-get install flite sox        # then
#   tools/voice/make_voice_lines.sh  # writes src/Content/Assets/Voice/*.wav
#
# Output: mono, 22 050 Hz, 16-bit WAV. sox runs in repeatable mode (-R), so its noise and
# dither are the same on every run and a regenerated clip differs from the committed one only
# where a line or a setting changed.
set -euo pipefail
HERE=$(cd "$(dirname "$0")" && pwd)
OUT=${1:-$HERE/../../src/Content/Assets/Voice}
RATE=22050
for tool in flite sox soxi; do
  command -v "$tool" >/dev/null || { echo "make_voice_lines: $tool is missing (apt-get install flite sox)" >&2; exit 1; }
done
mkdir -p "$OUT"
TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT
SOX=(sox -R -V1)

# Peak level of the finished clip by how the game plays it. Lines played at volume 1 sit 7 dB
# under those played at the generic 0.3 (-10.5 dB), so praise and the victory line come out a
# little above the other lines instead of 10 dB louder.
peak_of() {
  case $1 in
    generic|cry) echo -1 ;;
    full) echo -8 ;;
    *) echo "make_voice_lines: unknown mix '$1'" >&2; exit 1 ;;
  esac
}

speak() { # text, wav: the dry voice at the clip rate, silence trimmed from both ends
  flite -voice rms --setf int_f0_target_mean=94 --setf duration_stretch=0.94 -t "$1" -o "$TMP/raw.wav"
  "${SOX[@]}" "$TMP/raw.wav" -r $RATE -c 1 "$2" \
    silence 1 0.01 -45d reverse silence 1 0.01 -45d reverse
}

radio() { # dry wav, out wav, peak dB
  local v="$TMP/radio_voice.wav"
  # A field radio passes roughly 300-4500 Hz (narrower loses the hiss of "six" and "seven");
  # the first compander evens the words out the way a radio's automatic gain does, a little
  # overdrive gives the edge of a cheap speaker, and a fast limiter packs the syllables up to
  # the peak so the line carries at a third of full volume.
  "${SOX[@]}" "$1" "$v" \
    highpass 280 highpass 280 lowpass 4500 lowpass 4500 \
    compand 0.002,0.12 6:-60,-60,-40,-20,-20,-9,0,-4 -3 -90 0.004 \
    overdrive 4 10 equalizer 2100 1.2q 4 \
    compand 0.0005,0.05 -50,-50,-30,-12,-12,-6,0,-3 0 -90 0.002 \
    gain -n -3 pad 0.10 0.16
  local len; len=$(soxi -D "$v")
  local tail_at; tail_at=$(awk -v l="$len" 'BEGIN { printf "%.3f", l - 0.16 }')
  # Static under the whole transmission, in the radio's band.
  "${SOX[@]}" -n -r $RATE -c 1 "$TMP/bed.wav" synth "$len" pinknoise sinc 350-3400 vol 0.035
  # Crackle: a slow random signal squared off by clipping, whose edges a high-pass turns into
  # scattered clicks of both signs, a few dozen a second.
  "${SOX[@]}" -n -r $RATE -c 1 "$TMP/crackle.wav" synth "$len" whitenoise lowpass 22 gain 48 highpass 2600 vol 0.05 2>/dev/null
  # The squelch: a burst of hiss as the key goes down, and a longer one as it comes up.
  "${SOX[@]}" -n -r $RATE -c 1 "$TMP/key_down.wav" synth 0.07 whitenoise sinc 500-4200 vol 0.22 fade q 0.004 0.07 0.03 pad 0 "$(awk -v l="$len" 'BEGIN { printf "%.3f", l - 0.07 }')"
  "${SOX[@]}" -n -r $RATE -c 1 "$TMP/key_up.wav" synth 0.14 whitenoise sinc 700-5000 vol 0.3 fade q 0.003 0.14 0.06 pad "$tail_at" 0.02
  "${SOX[@]}" -m -v 1 "$v" -v 1 "$TMP/bed.wav" -v 1 "$TMP/crackle.wav" -v 1 "$TMP/key_down.wav" -v 1 "$TMP/key_up.wav" \
    -b 16 "$2" trim 0 "$len" gain -n "$3"
}

cry() { # dry wav, out wav, peak dB: lower and close to the ear, faded in and out so it never clicks
  "${SOX[@]}" "$1" -b 16 "$2" pitch -250 highpass 110 lowpass 4500 \
    compand 0.003,0.08 -60,-60,-30,-12,0,-4 -2 fade q 0.012 -0 0.06 pad 0.01 0.05 gain -n "$3"
}

count=0
while IFS=$'\t' read -r name mix text; do
  [[ -z "$name" || "$name" == \#* ]] && continue
  peak=$(peak_of "$mix")
  speak "$text" "$TMP/dry.wav"
  if [ "$mix" = cry ]; then cry "$TMP/dry.wav" "$OUT/$name.wav" "$peak"
  else radio "$TMP/dry.wav" "$OUT/$name.wav" "$peak"; fi
  count=$((count + 1))
done < "$HERE/lines.tsv"
echo "make_voice_lines: $count clips in $OUT"
