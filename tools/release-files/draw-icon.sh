#!/bin/sh
# Draws the game's icon (a rifle scope's view: a dark lens, the reticle and a gold rim) with
# ImageMagick, at 256 px for the Linux desktop entry and as a multi-size .ico for Windows.
# Run it again after changing the drawing; tools/release ships the files it writes.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
out="$here/icon"
mkdir -p "$out"
s=256
c=$((s / 2))
convert -size ${s}x${s} xc:none \
  -fill '#1c2a26' -stroke '#d69a2d' -strokewidth 14 -draw "circle $c,$c $c,10" \
  -fill none -stroke '#3f5a4f' -strokewidth 3 -draw "circle $c,$c $c,52" \
  -stroke '#f2efe6' -strokewidth 6 \
  -draw "line 24,$c 98,$c" -draw "line 158,$c 232,$c" \
  -draw "line $c,24 $c,98" -draw "line $c,158 $c,232" \
  -stroke '#f2efe6' -strokewidth 3 \
  -draw "line 108,$c 148,$c" -draw "line $c,108 $c,148" \
  -stroke none -fill '#b8412f' -draw "circle $c,$c $((c + 6)),$c" \
  -stroke '#f2efe6' -strokewidth 3 \
  -draw "line 112,176 144,176" -draw "line 116,196 140,196" -draw "line 112,80 144,80" -draw "line 116,60 140,60" \
  "$out/scopefall.png"
convert "$out/scopefall.png" -define icon:auto-resize=256,64,48,32,16 "$out/scopefall.ico"
echo "wrote $out/scopefall.png and $out/scopefall.ico"
